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

    /// <param name="device">Run after the reset and before the build: a test's platform and device model, its input and listeners.</param>
    public SpineHarness(bool start = true, IDesktopServices? desktop = null, BuildConfiguration? configuration = null, Action? device = null)
    {
        // Every test puts the statics back when it ends (this harness in its disposal); what a test set up
        // before building its scene (its input, listeners, platform) stays.
        SelvioTests.diagnostics.LoggedErrors.Begin();
        Scene.Clear();
        ComponentController.ResetBus();
        Selvio.Reset();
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

    /// <summary>
    /// The state of a fresh process: the scene and the stage bus emptied, then every static of the application
    /// and the engine put back to its value at the start of the test process (<see cref="StaticState"/>), unless a
    /// window host runs.
    /// </summary>
    public static void ResetStatics()
    {
        Scene.Clear();
        ComponentController.ResetBus();
        Selvio.Reset();
        // A running window host installed its devices (drawing, text, clock, screen) in the engine's statics
        // for as long as it runs and puts them back itself when it ends: a scene built inside it keeps them.
        if (Engine.MonoGameHost.DesktopHost.Current == null) StaticState.Restore();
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
