using ProtocolErrorNamespace;
using ComponentControllerNamespace;
using Engine;
using QuitNamespace;

namespace SelvioTests.app;

/// <summary>The main scene on a manual clock, with the stage bus and the user messages recorded.</summary>
public sealed class SpineHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly MainScene S;
    public readonly List<(TransitionContext, TransitionType)> Bus = new();
    public readonly List<(string? Text, float Seconds, bool Flag)> Notifications = new();
    public readonly List<(string? Text, float Seconds, bool Sound)> Errors = new();
    private readonly string _dataFolder;

    /// <param name="device">Run after the reset and before the build: a test's platform and device model.</param>
    public SpineHarness(bool start = true, IDesktopServices? desktop = null, BuildConfiguration? configuration = null, Action? device = null)
    {
        ResetStatics();
        device?.Invoke();
        _dataFolder = Path.Combine(Path.GetTempPath(), "selvio-tests", Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _dataFolder;
        Loop = new EngineLoop(Clock);
        ComponentController.CoreEventStateTransition += Record;
        CoreEventNotificationClass.coreEventNotification += OnNotification;
        CoreEventErrorClass.coreEventError += OnError;
        S = MainScene.Build(configuration ?? Configuration(), desktop);
        // The frame pacer's sleeps would move the manual clock between frames; its own tests cover it.
        S.Pacer.Enabled = false;
        if (start) Loop.Step();
    }

    public static BuildConfiguration Configuration(string entry = "development") => new()
    {
        EntryServer = entry,
        // A server that never answers: the connection check waits, as with no network.
        EntryServers = new EntryServerUrls { development = SilentServer.Url },
    };

    public static void ResetStatics()
    {
        Scene.Clear();
        ComponentController.ResetBus();
        Selvio.Reset();
        InitializationManager.releaseHold = true;
        InitializationManager._isConnected = false;
        InitializationManager.DeviceIdentifierOverride = "test-device";
        Application.IsDevelopmentBuild = false;
        LoginManager.loginStartTime = 0;
        ConnectionManager._loginAfterConnectionLoss = false;
        SelvioQuit._quitType = QuitType.normal;
        SelvioQuit._errorCode = ErrorType.legacy_noerror;
        SessionManager.quitCallOnSelvioExit = true;
        ResetDeviceState();
    }

    /// <summary>
    /// Puts back the platform, the device model and the Java bridge a test ran as, and what the device
    /// adaptations decided from them. Not part of every reset: tests set the platform before they build a scene.
    /// </summary>
    public static void ResetDevices()
    {
        Application.Platform = Application.HostPlatform;
        Application.DeviceModel = Application.HostDeviceModel;
        // The desktop's bridge knows no classes.
        Engine.Platform.JavaBridge.Current = new Engine.Platform.JavaBridge();
        ResetDeviceState();
    }

    /// <summary>What the device adaptations of a run leave behind: a fresh run starts with none.</summary>
    private static void ResetDeviceState()
    {
        Screen.AutorotateToPortrait = Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = Screen.AutorotateToLandscapeRight = true;
        RealWear.disabled = true;
        VoiceCommand.voiceCommands.Clear();
        VoiceCommand.commandsDict.Clear();
        EpsonPlugin.pluginActive = GoogleGlassPlugin.pluginActive = RealWearPlugin.pluginActive = VuzixPlugin.pluginActive = false;
        LoginManager.pushNotificationPending = true;
        VirtualCursor.isActive = false;
    }


    private void Record(TransitionContext c, TransitionType t) => Bus.Add((c, t));
    // The connection check talks to the user on its own while the spine runs; the spine's tests look past it.
    private static readonly HashSet<string?> ConnectionCheckTexts = new()
    {
        "Checking for Internet connection...", "Internet connection problem", "Connected",
    };

    private void OnNotification(UserFacingText? m, float s, bool q)
    {
        var text = m?.TextForDisplay();
        if (!ConnectionCheckTexts.Contains(text)) Notifications.Add((text, s, q));
    }

    private void OnError(UserFacingText? m, float s, bool sound)
    {
        var text = m?.TextForDisplay();
        if (!ConnectionCheckTexts.Contains(text)) Errors.Add((text, s, sound));
    }

    public bool Active(SceneObject stage) => stage.ActiveInHierarchy;

    public TransitionContext Deepest => S.Controller.DeepestActiveStage();

    public void Dispose()
    {
        ComponentController.CoreEventStateTransition -= Record;
        CoreEventNotificationClass.coreEventNotification -= OnNotification;
        CoreEventErrorClass.coreEventError -= OnError;
        ResetStatics();
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
    }
}
