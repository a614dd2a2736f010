/// <summary>
/// What the connection check and the login start in neighbouring subsystems. The service wiring connects
/// each (to the service, or to an explicit stand-in while its subsystem is not built); using one before
/// that is a wiring fault.
/// </summary>
public static class SignallingServices
{
    private static Action? _initialGetContacts, _requestPushNotificationId, _tryGetCatalogAndSynchronize, _backButtonPressed;
    private static Action<string, float, int, float>? _updatePing;
    private static Action<bool>? _calculateStatistics;
    private static Action<string>? _openUrl;

    /// <summary>Start the address-book download after a login (not waited for).</summary>
    public static Action InitialGetContacts { get => Hook.Wired(_initialGetContacts, nameof(SignallingServices)); set => _initialGetContacts = value; }

    /// <summary>Ask the push service for this device's id after a login.</summary>
    public static Action RequestPushNotificationId { get => Hook.Wired(_requestPushNotificationId, nameof(SignallingServices)); set => _requestPushNotificationId = value; }

    /// <summary>Start the note synchronisation after a login (not waited for).</summary>
    public static Action TryGetCatalogAndSynchronize { get => Hook.Wired(_tryGetCatalogAndSynchronize, nameof(SignallingServices)); set => _tryGetCatalogAndSynchronize = value; }

    /// <summary>A ping sample: counter, round trip in ms, direction (0 send), payload size.</summary>
    public static Action<string, float, int, float> UpdatePing { get => Hook.Wired(_updatePing, nameof(SignallingServices)); set => _updatePing = value; }

    /// <summary>Closes one statistics interval (once a second, bandwidth skipped).</summary>
    public static Action<bool> CalculateStatistics { get => Hook.Wired(_calculateStatistics, nameof(SignallingServices)); set => _calculateStatistics = value; }

    /// <summary>Acts as a back press: menus that close on it close.</summary>
    public static Action BackButtonPressed { get => Hook.Wired(_backButtonPressed, nameof(SignallingServices)); set => _backButtonPressed = value; }

    /// <summary>Opens a web page in the user's browser.</summary>
    public static Action<string> OpenUrl { get => Hook.Wired(_openUrl, nameof(SignallingServices)); set => _openUrl = value; }
}
