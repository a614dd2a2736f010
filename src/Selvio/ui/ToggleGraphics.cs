using Engine;
using Engine.UI;

// Minimal stand-in until the interface shell lands: shows the ON or the OFF object of a toggle.
public class ToggleGraphics : Behaviour
{
    public Toggle? toggleToVisualize;
    public SceneObject? onGraphics;
    public SceneObject? offGraphics;

    public void UpdateToggleVisualization()
    {
        var on = toggleToVisualize?.IsOn ?? false;
        onGraphics?.SetActive(on);
        offGraphics?.SetActive(!on);
    }
}
