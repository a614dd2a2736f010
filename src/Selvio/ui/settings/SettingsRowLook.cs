using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a settings row's look in step with its control: the switch's on and off faces, the slider's fill
/// and knob, and the row's height for a text that wraps onto more lines.
/// </summary>
public class SettingsRowLook : Behaviour
{
    public Toggle? toggle;
    public SceneObject? on, off;
    public Slider? slider;
    public RectTransform? fill, knob;
    public Label? wrappingText;
    public LayoutElement? row;
    public float minHeight = 56, padding = 16;

    protected override void OnLateUpdate()
    {
        if (toggle != null)
        {
            on?.SetActive(toggle.IsOn);
            off?.SetActive(!toggle.IsOn);
        }
        if (slider != null)
        {
            float n = slider.NormalizedValue;
            if (fill != null) fill.AnchorMax = new Vector2(n, 1);
            if (knob != null) knob.AnchorMin = knob.AnchorMax = new Vector2(n, 0.5f);
        }
        if (wrappingText != null && row != null && wrappingText.Owner.ActiveInHierarchy)
        {
            var rect = wrappingText.Owner.GetComponent<RectTransform>();
            float width = rect?.LastSize.X ?? 0;
            bool empty = wrappingText.Text.Length == 0;
            if (width > 0) row.PreferredHeight = empty ? minHeight : MathF.Max(minHeight, wrappingText.PreferredSize(UiLayout.Measurer, width).Y + padding);
        }
    }
}
