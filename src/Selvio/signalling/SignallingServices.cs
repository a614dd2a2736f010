/// <summary>
/// What the connection check and the login start in neighbouring subsystems, kept in one place until those
/// land and are wired: each defaults to doing nothing.
/// </summary>
public static class SignallingServices
{
    /// <summary>Start the address-book download after a login (not waited for).</summary>
    public static Action InitialGetContacts = () => { };

    /// <summary>Ask the push service for this device's id after a login.</summary>
    public static Action RequestPushNotificationId = () => { };

    /// <summary>Start the note synchronisation after a login (not waited for).</summary>
    public static Action TryGetCatalogAndSynchronize = () => { };

    /// <summary>The frame pacer's start-up flag is cleared once logged in.</summary>
    public static Action ClearInitializing = () => { };

    /// <summary>A ping sample: counter, round trip in ms, direction (0 send), payload size.</summary>
    public static Action<string, float, int, float> UpdatePing = (_, _, _, _) => { };

    /// <summary>Closes one statistics interval (once a second, bandwidth skipped).</summary>
    public static Action<bool> CalculateStatistics = _ => { };

    /// <summary>Acts as a back press: menus that close on it close.</summary>
    public static Action BackButtonPressed = () => { };

    /// <summary>Opens a web page in the user's browser.</summary>
    public static Action<string> OpenUrl = _ => { };
}
