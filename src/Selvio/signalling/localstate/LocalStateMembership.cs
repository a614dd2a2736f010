/// <summary>
/// Whether a device takes part in a workspace session. The call state names devices; only the state of
/// devices in this session may change what this device shows or does, so a stranger who learns the
/// session id cannot pause, zoom or light up someone else's camera.
/// </summary>
public static class LocalStateMembership
{
    /// <summary>Whether a device belongs to a session (the session's user and device map, through the wiring).</summary>
    public static Func<WorkspaceSession, long, bool> IsSessionDevice { get => Hook.Wired(_isSessionDevice, nameof(LocalStateMembership)); set => _isSessionDevice = value; }
    private static Func<WorkspaceSession, long, bool>? _isSessionDevice;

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
