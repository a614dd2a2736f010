using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// A screen with an event system and one canvas, driven through the manual input source, whose canvases
/// are laid out and drawn after every frame as the host does (built again only when something changed) (so a control shown in a frame has its place
/// when the next one's pointers come).
/// </summary>
public sealed class UiWindow
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly ManualInputSource Input = new();
    public readonly EventSystem Events;
    public readonly SceneObject Canvas;
    // Built as the host builds: only when something changed, every left-out build checked against a full one.
    public readonly UiDrawList Drawn = new() { CheckLeftOutBuilds = true };

    public UiWindow(int width, int height)
    {
        Loop = new EngineLoop(Clock);
        Screen.SetSize(width, height);
        Engine.Input.SetSource(Input);
        Events = new SceneObject("events").AddComponent<EventSystem>();
        Canvas = new SceneObject("canvas");
        Canvas.AddComponent<Canvas>();
        Loop.FrameEnded += () => Drawn.BuildIfChanged(ApproximateTextMeasurer.Instance);
        Loop.Step();
    }

    public void Frame() => Loop.RunFrames(1);

    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Input.PressMouse();
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    public void Click(SceneObject obj) => Click(Centre(obj));

    public void Key(KeyCode key)
    {
        Input.Press(key);
        Frame();
        Input.Release(key);
        Frame();
    }

    public static Vector2 Centre(SceneObject obj) => UiLayout.ScreenRectOf(obj).Rect.Center;

    /// <summary>An object on the canvas placed by its bottom-left corner in screen pixels.</summary>
    public SceneObject Box(string name, Rect rect)
    {
        var obj = new SceneObject(name, Canvas);
        var t = obj.AddComponent<RectTransform>();
        (t.AnchorMin, t.AnchorMax, t.Pivot, t.AnchoredPosition, t.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, rect.Position, rect.Size);
        return obj;
    }

    /// <summary>The draw commands of the scene as it stands now.</summary>
    public List<UiDrawCommand> Draw()
    {
        Drawn.Build(ApproximateTextMeasurer.Instance);
        return Drawn.Commands.ToList();
    }
}
