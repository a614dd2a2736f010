using Engine.UI;

/// <summary>Writes a user text with its arguments on a label, which shows it in the selected language.</summary>
internal static class LabelWriter
{
    public static void Show(ITextLabel? label, string text, params string[] args)
    {
        if (label == null) return;
        UserFacingText.DisplayText(label, text, args);
    }
}
