using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// A 400 x 300 screen with an event system and a canvas (a unit is a pixel), and the keys, typing and clicks
/// a person gives the widgets on it: a key held for one frame and let go in the next.
/// </summary>
internal sealed class UiStage
{
    public readonly EngineLoop Loop = new(new ManualClock());
    public readonly ManualInputSource Input = new();
    public readonly SceneObject Canvas;

    public UiStage()
    {
        Screen.SetSize(400, 300);
        Engine.Input.SetSource(Input);
        new SceneObject("events").AddComponent<EventSystem>();
        Canvas = new SceneObject("canvas");
        Canvas.AddComponent<Canvas>();
    }

    public void Frame() => Loop.RunFrames(1);

    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) Input.Press(h);
        Input.Press(key);
        Frame();
        Input.Release(key);
        foreach (var h in held) Input.Release(h);
        Frame();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    public void Click(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.PressMouse();
        Frame();
        Input.ReleaseMouse();
        Frame();
    }
}
