namespace SelvioDevServer.LocalState;

/// <summary>Who is asking, and which call session that device takes part in.</summary>
public interface ILocalStateDirectory
{
    /// <summary>The logged-in device of the request (from its session cookie), or null.</summary>
    long? DeviceOf(HttpContext http);

    /// <summary>The call session the device takes part in, or null when none.</summary>
    long? SessionOf(long deviceId);

    bool IsMember(long sessionId, long deviceId);
}
