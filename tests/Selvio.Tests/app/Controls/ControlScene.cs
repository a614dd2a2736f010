/*
 * Gives a control test one place for time, pointer, canvas and reported errors, so it can step
 * frames by hand. The constructor empties the static control events, resets shared state and then
 * adds its own error listener. Tests build controls with Box and Workspace and act through Press,
 * Release and Frames. Dispose empties the events again and puts back the platform and other
 * statics, so each instance has to be disposed.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using QOV.Activities;

namespace SelvioTests.app.Controls;

/// <summary>
/// A headless scene for the on-screen controls: manual clock, manual input, an event system and a canvas.
/// The controls' events are process-wide; every one is emptied before and after each test.
/// </summary>
public sealed class ControlScene : IDisposable
{
    public readonly EngineLoop Loop = new(new ManualClock());
    public readonly ManualInputSource Input = new();
    public readonly SceneObject Canvas;
    public readonly List<(string? Text, float Seconds, bool Sound)> Errors = new();
    private readonly RuntimePlatform _platform = Application.Platform;

    public ControlScene()
    {
        ClearControlEvents();
        Selvio.Reset();
        Settings.instance = null;
        Screen.SetSize(400, 200);
        Engine.Input.SetSource(Input);
        // Without the main scene's permission manager: the camera may be used where no permission is asked at run time.
        CameraClassQOV.HasCameraPermission = () => Application.Platform != RuntimePlatform.Android;
        new SceneObject("Event system").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
        // Added after ClearControlEvents, which would otherwise remove it.
        CoreEventErrorClass.coreEventError += (m, s, sound) => Errors.Add((m?.TextForDisplay(), s, sound));
    }

    /// <summary>
    /// Zero anchors and pivot make the rect count from the parent's corner, so a 50 by 50 box at
    /// (100, 0) on the canvas is hit by a press at (110, 10).
    /// </summary>
    public SceneObject Box(string name, Rect rect, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent ?? Canvas);
        var t = obj.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = rect.Position;
        t.SizeDelta = rect.Size;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>A workspace whose current session has a focused context (none when id is null).</summary>
    public WorkspaceContext? Workspace(long? contextId, bool arMode = false)
    {
        var manager = new SceneObject("Workspace").AddComponent<WorkspaceSessionManager>();
        var session = manager.currentSession!;
        session.contextManager = session.Owner.AddComponent<WorkspaceContextManager>();
        // The manager and session stay in place for a null id, which gives a session with no
        // focused context.
        if (contextId == null) return null;
        var contextObject = new SceneObject("Context", session.Owner);
        var context = contextObject.AddComponent<WorkspaceContext>();
        context.contextId = contextId.Value;
        context.scene = contextObject.AddComponent<ContextScene>();
        context.scene.sceneManager = contextObject.AddComponent<SceneManager>();
        context.scene.sceneManager.arMode = arMode;
        session.contextManager.focusedContext = context;
        return context;
    }

    public void Frames(int n = 1) => Loop.RunFrames(n, 0.01);

    /// <summary>
    /// Runs one frame so the event system sees the button go down before a test can release it.
    /// </summary>
    public void Press(Vector2 at)
    {
        Input.MousePosition = at;
        Input.PressMouse();
        Frames();
    }

    public void Release()
    {
        Input.ReleaseMouse();
        Frames();
    }

    public void Dispose()
    {
        ClearControlEvents();
        Application.Platform = _platform;
        Settings.instance = null;
        CameraCapture.webCamReady = false;
        // These two events live in classes whose names the prefix filter skips, so they are
        // emptied by name.
        ActivityManager.PlayMutableAudioEffect.RemoveAllListeners();
        ContextInteractionActivity.ContextInteractionModelProposal.RemoveAllListeners();
        Engine.Input.Reset();
        SpineHarness.ResetStatics();
    }

    /// <summary>
    /// Finds the events by reflection, through the name prefix of the type and the delegate type of
    /// its static fields. NonPublic is needed because a field-like event keeps its handlers in a
    /// private field. Statics that are not delegates keep their values.
    /// </summary>
    private static void ClearControlEvents()
    {
        foreach (var type in typeof(UiEventPauseClass).Assembly.GetTypes())
        {
            if (!type.Name.StartsWith("UiEvent", StringComparison.Ordinal) && !type.Name.StartsWith("CoreEvent", StringComparison.Ordinal)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
        }
    }
}
