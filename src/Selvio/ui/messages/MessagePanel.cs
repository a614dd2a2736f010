using Engine.UI;

/// <summary>
/// The shown-or-hidden face shared by the message panels: a text label and a canvas group whose alpha shows (1)
/// or hides (0) the panel. The panel's picture is switched off while hidden so it neither draws nor blocks taps.
/// </summary>
public static class MessagePanel
{
    public static void Show(Label? label, CanvasGroup? group, string text, float alpha)
    {
        if (label != null) label.Text = text;
        if (group == null) return;
        group.Alpha = alpha;
        group.Owner.SetActive(alpha > 0);
    }
}
