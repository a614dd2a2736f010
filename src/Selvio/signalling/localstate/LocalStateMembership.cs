/// <summary>
/// Whether a device takes part in a workspace session. The call state names devices; only the state of
/// devices in this session may change what this device shows or does, so a stranger who learns the
/// session id cannot pause, zoom or light up someone else's camera.
/// </summary>
public static class LocalStateMembership
{
    /// <summary>Answers from the session's user and device map; nothing is a member until it is set.</summary>
    public static Func<WorkspaceSession, long, bool> IsSessionDevice { get; set; } = (session, deviceId) => session.GetUserWithDeviceId(deviceId) != null;

    public static bool IsMember(WorkspaceSession? session, long deviceId)
    {
        if (deviceId == InitializationManager._deviceId) return true;
        if (session == null || deviceId <= 0) return false;
        try
        {
            return IsSessionDevice(session, deviceId);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
