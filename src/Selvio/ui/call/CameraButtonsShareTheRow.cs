using Engine;
using Engine.UI;

/// <summary>
/// The camera bar's buttons share the bar's row: each as wide as the row holds for all of them, but no wider
/// than <see cref="widest"/>, so that a machine with many cameras shortens the names rather than running the
/// bar into its neighbours. Each rebuild of the bar brings new buttons at the template's width; the next late
/// step fits them (a width written as it was marks no change, so a settled bar costs the drawing nothing).
/// </summary>
public sealed class CameraButtonsShareTheRow : Behaviour
{
    public float widest = 140;
    public HorizontalLayoutGroup? row;

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        if (row == null || Owner.GetComponent<RectTransform>() is not { } rect) return;
        var buttons = 0;
        foreach (var child in Owner.Children)
            if (child.ActiveSelf && child.GetComponent<LayoutElement>() != null) buttons++;
        if (buttons == 0) return;
        var each = MathF.Min(widest, (rect.SizeDelta.X - row.Spacing * (buttons - 1)) / buttons);
        foreach (var child in Owner.Children)
            if (child.GetComponent<LayoutElement>() is { } element) element.PreferredWidth = each;
    }
}
