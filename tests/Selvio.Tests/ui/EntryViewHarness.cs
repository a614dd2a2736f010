using Engine;

namespace SelvioTests.ui;

/// <summary>
/// The entry panels and their view as the scene builds them, on a manual clock with a scripted keyboard; the
/// clock starts 10 s in, past the forms' first 1.5 s in which Enter is refused.
/// </summary>
internal sealed class EntryViewHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ManualInputSource Keys = new();
    public readonly EngineLoop Loop;
    public readonly EntryPanels Panels;
    public readonly EntryPanelsView View;

    public EntryViewHarness()
    {
        Loop = new EngineLoop(Clock);
        Input.SetSource(Keys);
        var ui = new SceneObject("UI");
        (Panels, View) = EntryWiring.Build(ui);
        Clock.Advance(10);
        Loop.Step();
    }

    /// <summary>Types <paramref name="typed"/> and presses <paramref name="keys"/> in one frame, releases them in the next.</summary>
    public void Frame(string typed = "", params KeyCode[] keys)
    {
        Keys.Type(typed);
        foreach (var key in keys) Keys.Press(key);
        Loop.Step();
        foreach (var key in keys) Keys.Release(key);
        Loop.Step();
    }

    public void Dispose()
    {
        Scene.Clear();
        Input.Reset();
    }
}
