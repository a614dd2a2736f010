using Engine;
using Engine.UI;

/// <summary>Writes a user text with its arguments on a label, translated where the label carries a translation.</summary>
internal static class LabelWriter
{
    public static void Show(ITextLabel? label, string text, params string[] args)
    {
        if (label == null) return;
        if ((label as Component)?.GetComponent<Translate>() != null) UserFacingText.DisplayText(label, text, args);
        else label.text = UserFacingText.TryFormat(text, args, out var formatted) ? formatted : text;
    }
}
