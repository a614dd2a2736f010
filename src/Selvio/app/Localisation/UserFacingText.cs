using System.Globalization;
using Checksums;
using Engine;
using Engine.UI;

/// <summary>
/// A message for the user, carried with its translation identifier (Fletcher-32 of the English text) and
/// its placeholder values, so that a later language change can translate it again where it is shown.
/// </summary>
public partial class UserFacingText
{
    public uint translationId;
    public TranslationContext translationContext;
    public string? originalText;
    public string? translatedText;
    public string[]? formattingStrings;
    public string currentTranslatedLanguageCode = "";

    public UserFacingText(string? text, TranslationContext context, uint translationIdentifier, params string[]? formattingStrings)
    {
        translationId = translationIdentifier != 0 ? translationIdentifier : IdentifierOf(text);
        translationContext = context;
        originalText = text;
        this.formattingStrings = formattingStrings;
        translatedText = Localizer.TranslateIdForContext(translationId, context, text);
        currentTranslatedLanguageCode = Localizer.CurrentLanguageCode;
    }

    public UserFacingText(string? text, TranslationContext context, params string[]? formattingStrings)
        : this(text, context, 0, formattingStrings) { }

    public UserFacingText(string? text, uint translationIdentifier, params string[]? formattingStrings)
        : this(text, TranslationContext.client, translationIdentifier, formattingStrings) { }

    public UserFacingText(string? text, params string[]? formattingStrings)
        : this(text, TranslationContext.client, 0, formattingStrings) { }

    internal static uint IdentifierOf(string? text) => new FletcherChecksum().GetChecksum32(text);

    /// <summary>The text this message shows on a label that has a <see cref="Translate"/> component.</summary>
    public string TextForDisplay()
    {
        string shown = TryFormat(translatedText, formattingStrings, out var formatted) ? formatted : originalText ?? "";
        if (Localizer.instance != null && Localizer.instance.isSelectedLanguageRightToLeft) shown = ArabicShaper.ShapeForDisplay(shown);
        return shown;
    }

    /// <summary>Shows this message on a label; a label without <see cref="Translate"/> shows the English text, its values filled in.</summary>
    public void DisplayText(ITextLabel label)
    {
        var translate = (label as Component)?.GetComponent<Translate>();
        if (translate == null)
        {
            ShowOn(label, originalText, formattingStrings);
            return;
        }
        // The copy carries identifier and context, so a later language change translates it again.
        translate.originalText = originalText ?? "";
        translate.translatedText = translatedText ?? "";
        translate.context = translationContext;
        translate.translationIdentifier = translationId;
        translate.currentFormattingStrings = formattingStrings;
        translate.currentLanguageCode = currentTranslatedLanguageCode;
        label.text = TextForDisplay();
    }

    public static void DisplayText(ITextLabel label, string? text, TranslationContext context, uint translationIdentifier, params string[]? formattingStrings)
    {
        var translate = (label as Component)?.GetComponent<Translate>();
        if (translate == null)
        {
            ShowOn(label, text, formattingStrings);
            return;
        }
        translate.context = context;
        translate.originalText = text ?? "";
        translate.translationIdentifier = translationIdentifier != 0 ? translationIdentifier : IdentifierOf(text);
        translate.TranslateText(formattingStrings);
    }

    public static void DisplayText(ITextLabel label, string? text, TranslationContext context, params string[]? formattingStrings) =>
        DisplayText(label, text, context, 0, formattingStrings);

    public static void DisplayText(ITextLabel label, string? text, uint translationIdentifier, params string[]? formattingStrings) =>
        DisplayText(label, text, TranslationContext.client, translationIdentifier, formattingStrings);

    public static void DisplayText(ITextLabel label, string? text, params string[]? formattingStrings) =>
        DisplayText(label, text, TranslationContext.client, 0, formattingStrings);

    /// <summary>
    /// A label of the toolkit keeps the English text and its values and translates them as it is drawn, so it
    /// follows a later change of language; any other label gets the English text with its values.
    /// </summary>
    private static void ShowOn(ITextLabel label, string? text, string[]? values)
    {
        if (label is Label drawn) drawn.SetText(text ?? "", values is { Length: > 0 } ? values : null);
        else label.text = Formatted(text, values);
    }

    /// <summary>The English text with its values filled in; the text as it stands when it does not format.</summary>
    private static string Formatted(string? text, string[]? values) => TryFormat(text, values, out var formatted) ? formatted : text ?? "";

    /// <summary>Composite formatting ("{0}" is the first value); false when it fails or there are no values.</summary>
    internal static bool TryFormat(string? text, string[]? values, out string formatted)
    {
        formatted = "";
        if (text == null || values == null) return false;
        try
        {
            formatted = string.Format(CultureInfo.CurrentCulture, text, values);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
