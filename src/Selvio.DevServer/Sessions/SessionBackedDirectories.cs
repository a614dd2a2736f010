using SelvioDevServer.LocalState;
using SelvioDevServer.Streaming;

namespace SelvioDevServer.Sessions;

/// <summary>
/// The media relay and the call-state store asking the session service who is who: the running server uses
/// these, tests may put small in-memory directories in their place.
/// </summary>
public sealed class SessionBackedParticipants(DevSessions sessions, Func<string?, long?> deviceOfCookie) : IStreamingParticipants
{
    public bool TryIdentify(string? sessionCookie, out long deviceId)
    {
        var device = deviceOfCookie(sessionCookie);
        deviceId = device ?? 0;
        return device != null;
    }

    public IReadOnlyCollection<long> ParticipantsOf(long sid) => sessions.DevicesInCall(sid);
}

public sealed class SessionBackedLocalStateDirectory(DevSessions sessions, Func<string?, long?> deviceOfCookie) : ILocalStateDirectory
{
    public long? DeviceOf(HttpContext http) =>
        deviceOfCookie(http.Request.Cookies.TryGetValue("JSESSIONID", out var cookie) ? cookie : null);

    public long? SessionOf(long deviceId) => sessions.CallOfDevice(deviceId);

    public bool IsMember(long sessionId, long deviceId) => sessions.DevicesInCall(sessionId).Contains(deviceId);
}
