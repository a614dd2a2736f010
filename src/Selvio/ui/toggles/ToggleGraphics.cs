using Engine;
using Engine.UI;

/// <summary>
/// Shows the state of a toggle, or of a flag a model owner sets, with two prepared objects (an ON look and
/// an OFF look), an optional scroll cue and a label tinted while on (the mean of the highlight image's
/// colour and the label's own off colour).
/// </summary>
public class ToggleGraphics : Behaviour
{
    public SceneObject? buttonON;
    public SceneObject? buttonOFF;
    public Toggle? toggleToVisualize;
    public SceneObject? scrollCue;
    public bool modelStatusToVisualize;
    public Image? highlightOnImage;
    public Label? tmpText;
    public Color originalColor = new(0.35f, 0.35f, 0.35f, 1f);

    protected override void OnStart()
    {
        if (tmpText == null) return;
        var shownOn = toggleToVisualize != null ? toggleToVisualize.IsOn : modelStatusToVisualize;
        if (!shownOn) originalColor = tmpText.Color;
    }

    public void UpdateModelVisualization() => Show(modelStatusToVisualize);

    public void UpdateToggleVisualization() => Show(toggleToVisualize?.IsOn ?? false);

    public void DisableToggleVisualization()
    {
        Show(false);
        if (toggleToVisualize != null) toggleToVisualize.IsOn = false;
    }

    /// <summary>Component-wise mean of the highlight colour and the off colour, alpha included.</summary>
    public static Color OnTint(Color highlight, Color original) =>
        new((highlight.R + original.R) / 2, (highlight.G + original.G) / 2, (highlight.B + original.B) / 2, (highlight.A + original.A) / 2);

    private void Show(bool on)
    {
        if (on)
        {
            buttonON?.SetActive(true);
            scrollCue?.SetActive(true);
            if (tmpText != null) tmpText.Color = OnTint(highlightOnImage?.Color ?? Color.White, originalColor);
            buttonOFF?.SetActive(false);
        }
        else
        {
            buttonON?.SetActive(false);
            scrollCue?.SetActive(false);
            if (tmpText != null) tmpText.Color = originalColor;
            buttonOFF?.SetActive(true);
        }
    }
}
