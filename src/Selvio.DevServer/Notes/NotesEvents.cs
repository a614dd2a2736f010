namespace SelvioDevServer.Notes;

/// <summary>Tells a user's other devices that their notes changed, so they fetch the catalog again.</summary>
public static class NotesEvents
{
    public static void TellOtherDevices(Accounts.DevServerState state, Sessions.DevSessions sessions, long userId, long sourceDevice)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var device in state.Devices.Where(d => d.UserId == userId && d.DeviceId != sourceDevice))
            sessions.RaiseForDevice(device.DeviceId, new Sessions.DevGlobalEvent(
                userId.ToString(System.Globalization.CultureInfo.InvariantCulture), NotesEndpoints.ChangedEvent, "", now));
    }
}
