using Engine;
using Engine.UI;

// Minimal stand-in until the interface shell lands: shows the ON or the OFF object of a toggle.
public class ToggleGraphics : Behaviour
{
    public Toggle? toggleToVisualize;
    public SceneObject? onGraphics;
    public SceneObject? offGraphics;

    /// <summary>The toggle's text label.</summary>
    public Label? tmpText;

    /// <summary>The model status the toggle shows (0 off, 1 on).</summary>
    public int modelStatusToVisualize;

    public void UpdateToggleVisualization()
    {
        var on = toggleToVisualize?.IsOn ?? false;
        onGraphics?.SetActive(on);
        offGraphics?.SetActive(!on);
    }

    /// <summary>Shows the model status instead of the toggle's own state.</summary>
    public void UpdateModelVisualization()
    {
        onGraphics?.SetActive(modelStatusToVisualize != 0);
        offGraphics?.SetActive(modelStatusToVisualize == 0);
    }
}
