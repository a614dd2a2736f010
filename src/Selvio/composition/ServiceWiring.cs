using Engine;
using Engine.UI;
using QOV;

/// <summary>
/// Connects the services that meet across subsystems through hooks, in one place: the frame pacer's input,
/// the desktop's browser and clipboard, and what the login and the global events start elsewhere. A
/// subsystem that is not built yet is connected to an explicit stand-in. The main scene refuses to start while
/// a required hook is still empty (<see cref="Hook.Unwired"/>).
/// </summary>
public static class ServiceWiring
{
    public static void Connect(MainScene s, IDesktopServices desktop)
    {
        // Frame pacing reads the engine's input: the window's devices, or nothing when headless.
        PacingInput.AnyKeyHeld = () => Input.AnyKeyHeld;
        PacingInput.AnyMouseButtonHeld = () => Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);
        PacingInput.ScrollWheelMoved = () => Input.MouseScrollDelta != System.Numerics.Vector2.Zero;
        PacingInput.PointerMoved = () => Input.MouseMoved;
        // The window reports its pointer only while it has the focus.
        PacingInput.HasFocus = () => Input.MousePresent;
        PacingInput.OnScreenKeyboardVisible = () => false; // a desktop has no on-screen keyboard
        PacingInput.InputWaiting = () => Input.EventWaiting;
        SetImage.RenderingMedianFPS = () => DynamicFps.renderingMedianFPS;
        IncrementalCollection.runSlice = IncrementalCollection.DefaultSlice;
        // The media channels open only while the login's heartbeat answers; the local state trusts the session's device map.
        GetSetBase.IsReceivingHeartBeat = Heartbeat.IsReceivingHeartBeat;
        LocalStateMembership.IsSessionDevice = (session, deviceId) => session.GetUserWithDeviceId(deviceId) != null;
        // The proxy reads the settings page's network values and tells its notices as error toasts.
        WebProxyConfigurator.ApplicationSettings = WebProxyConfigurator.FromSettingsHolder;
        WebProxyConfigurator.ShowErrorToast = (text, seconds, sound) => CoreEventErrorClass.CallCoreEventError(new UserFacingText(text), seconds, sound);
        // The settings page lists the sound server's outputs and inputs.
        SpeakerDropDown.desktopSinks = () => Engine.Audio.Pulse.PulseDevices.Sinks();
        MicrophoneDropDown.desktopSources = () => Engine.Audio.Pulse.PulseDevices.Sources();

        GlobalEventManager.SpeedBurst = DynamicFps.SpeedBurst;
        GlobalEventManager.QueueUserThatJoined = s.Login.QueueUserThatJoined;
        GlobalEventManager.StartContactsDownload = timestamp => s.Contacts.StartRoutine(s.Contacts.GetContacts(timestamp));
        SignallingServices.InitialGetContacts = () => s.Contacts.StartRoutine(s.Contacts.InitialGetContacts());
        SessionManager.AutomaticAnswersAllowed = () => s.Settings.userSettings?.automaticAnswersFromContacts == true;
        SignallingServices.RequestPushNotificationId = PushNotification.RequestPushNotificationId;
        SignallingServices.CalculateStatistics = _ => NetworkStatistics.CalculateStatistics();
        SignallingServices.BackButtonPressed = BackButton.Stamp;
        SignallingServices.UpdatePing = NetworkStatistics.UpdatePing;

        SignallingServices.OpenUrl = url => OpenWebAddress(desktop, url);
        SessionManager.OpenUrl = uri => OpenWebAddress(desktop, uri.AbsoluteUri);
        InitializationManager.OpenUrl = url => OpenWebAddress(desktop, url);
        SessionManager.CopyToClipboard = desktop.CopyToClipboard;
        ConnectClipboard(desktop);
        QOV.UserSettings.folderPicker = s.SettingsPage.FolderChooser.Open;
        Application.Quitting -= ShutDownHttpClients;
        Application.Quitting += ShutDownHttpClients;

        // Push-to-talk is heard by the microphone capture and the audio playback, which subscribe while they run.
    }

    /// <summary>The text fields copy and paste through the desktop's clipboard (the toolkit's demo connects it here too).</summary>
    public static void ConnectClipboard(IDesktopServices desktop)
    {
        Clipboard.GetText = desktop.ClipboardText;
        Clipboard.SetText = desktop.CopyToClipboard;
    }

    private static readonly Action ShutDownHttpClients = () => QOVHTTPClient.ShutDownWithApplication();

    /// <summary>Opens an http or https address through the desktop; anything else is refused.</summary>
    public static void OpenWebAddress(IDesktopServices desktop, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            DebugLog.LogWarning("not opening an address that is not http or https");
            return;
        }
        desktop.OpenWebAddress(uri);
    }
}
