namespace Engine.UI;

/// <summary>
/// A component that draws in the immediate-mode overlay pass, over every canvas, once per drawn frame.
/// Within the pass, a lower <see cref="OverlayGui.Depth"/> is drawn later (in front).
/// </summary>
public interface IOverlayGui
{
    void OnOverlayGui(OverlayGui gui);
}
