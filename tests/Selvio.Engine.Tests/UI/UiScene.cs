using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// A fresh scene for a widget test: a 400 x 300 screen, the manual clock and input, an event system and one
/// root canvas at scale 1 (canvas units are pixels, origin bottom-left), with the pointer and key steps.
/// </summary>
public abstract class UiScene
{
    protected readonly ManualClock _clock = new();
    protected readonly EngineLoop _loop;
    protected readonly ManualInputSource _input = new();
    protected readonly SceneObject _canvas;

    protected UiScene()
    {
        _loop = new EngineLoop(_clock);
        Screen.SetSize(400, 300);
        Engine.Input.SetSource(_input);
        new SceneObject("events").AddComponent<EventSystem>();
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
        _loop.Step();
    }

    protected void Frame() => _loop.RunFrames(1);

    protected void Click(float x, float y)
    {
        _input.MousePosition = new Vector2(x, y);
        _input.PressMouse();
        Frame();
        _input.ReleaseMouse();
        Frame();
    }

    protected void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) _input.Press(h);
        _input.Press(key);
        Frame();
        _input.Release(key);
        foreach (var h in held) _input.Release(h);
        Frame();
    }

    protected void Type(string text)
    {
        _input.Type(text);
        Frame();
    }
}
