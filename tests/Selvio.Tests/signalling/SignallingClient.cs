using Engine;
using SelvioDevServer;
using SelvioTests.app;

namespace SelvioTests.signalling;

/// <summary>
/// One client run: the main scene on a manual clock in its own data folder, pointed at a DevServer. The
/// network runs in real time, so every frame also gives the HTTP threads a moment.
/// </summary>
public sealed class SignallingClient : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly MainScene S;
    public readonly List<string> Notifications = new();
    public readonly List<string> Errors = new();
    public readonly List<(bool, int)> Keypad = new();
    public readonly List<(ComponentControllerNamespace.TransitionContext, ComponentControllerNamespace.TransitionType)> Bus = new();

    /// <param name="device">Run after the reset and before the build: the platform and device the client runs as.</param>
    public SignallingClient(DevServerHost server, string dataFolder, string deviceIdentifier, Action? device = null)
    {
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        device?.Invoke();
        InitializationManager.DeviceIdentifierOverride = deviceIdentifier;
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        QOVHTTPClient.ClearCookies();
        Application.PersistentDataPath = dataFolder;
        Loop = new EngineLoop(Clock);
        CoreEventNotificationClass.coreEventNotification += OnNotification;
        CoreEventErrorClass.coreEventError += OnError;
        CoreEventKeypadClass.coreEventKeypad += OnKeypad;
        ComponentController.CoreEventStateTransition += OnTransition;
        S = MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = server.BaseUrl },
        });
        Loop.Step();
    }

    private void OnNotification(UserFacingText? m, float s, bool q) { if (m != null) Notifications.Add(m.TextForDisplay()); }
    private void OnError(UserFacingText? m, float s, bool sound) { if (m != null) Errors.Add(m.TextForDisplay()); }
    private void OnKeypad(bool visible, int state) => Keypad.Add((visible, state));
    private void OnTransition(ComponentControllerNamespace.TransitionContext c, ComponentControllerNamespace.TransitionType t) => Bus.Add((c, t));

    /// <summary>Runs frames (of 1/30 s unless given) until the condition holds; fails after the given real seconds.</summary>
    public void RunUntil(Func<bool> condition, double realSeconds = 20, string what = "condition", double frameSeconds = 1.0 / 30)
    {
        bool reached = Waiting.Until(() =>
        {
            if (condition()) return true;
            Clock.Advance(frameSeconds);
            Loop.Step();
            return false;
        }, TimeSpan.FromSeconds(realSeconds), TimeSpan.FromMilliseconds(1));
        if (!reached)
            throw new TimeoutException("timed out waiting for " + what + "; errors: " + string.Join(" | ", Errors.TakeLast(5))
                + "; notifications: " + string.Join(" | ", Notifications.TakeLast(5)));
    }

    public bool KeypadShown(int state) => S.Entry.Keypad.keypadVisibleCurrent && S.Entry.Keypad.keypadState == state;

    /// <summary>Registers as a user would: number, the texted code, and (for a new user) the names.</summary>
    public void Register(DevServerHost server, string localNumber, string first, string last)
    {
        RunUntil(() => KeypadShown(0), what: "the phone keypad");
        S.Entry.Register.countryCode.text = "+49";
        S.Entry.Register.numberTextField.text = localNumber;
        S.Entry.Register.triggerRegisterFunction();
        RunUntil(() => KeypadShown(2), what: "the code keypad");
        S.Entry.PinCode.numberField.text = server.State.LastCodeFor(S.Entry.Register.phoneNumberString)!;
        S.Entry.PinCode.triggerPinCodeFunction();
        RunUntil(() => S.Entry.NamePanel.nameEntryVisible || S.Initialization._isLoggedin, what: "the name form or a login");
        if (S.Initialization._isLoggedin) return;
        S.Entry.NameEntry.firstNameTextField.Type(first);
        S.Entry.NameEntry.lastNameTextField.Type(last);
        S.Entry.NameEntry.triggerNameEntryFunction();
    }

    public void Dispose()
    {
        CoreEventNotificationClass.coreEventNotification -= OnNotification;
        CoreEventErrorClass.coreEventError -= OnError;
        CoreEventKeypadClass.coreEventKeypad -= OnKeypad;
        ComponentController.CoreEventStateTransition -= OnTransition;
        SpineHarness.ResetStatics();
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
    }
}
