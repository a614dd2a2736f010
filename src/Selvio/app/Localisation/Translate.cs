using Engine;
using Engine.UI;

/// <summary>Keeps one label translated and translates it again when the language changes.</summary>
public class Translate : Behaviour
{
    public ITextLabel? textMesh;
    public uint translationIdentifier;
    public string originalText = "";
    public string translatedText = "";
    public string[]? currentFormattingStrings;
    public UserFacingText.TranslationContext context;
    public string currentLanguageCode = "";
    public bool isThisAnInputField;
    public IInputField? inputField;
    public Action? onTranslate;

    // Runs after the components of default order, so the label is set up first.
    public override int ExecutionOrder => 100;

    public void TranslateText(string[]? formattingStrings)
    {
        currentFormattingStrings = formattingStrings;
        if (textMesh == null && HasOwner) textMesh = GetComponent<ITextLabel>();
        // With no English text yet there is nothing to translate; writing "" would wipe the scene text that
        // start-up takes as the English text.
        if (textMesh != null && originalText.Length > 0)
        {
            translatedText = Localizer.TranslateIdForContext(translationIdentifier, context, originalText) ?? "";
            string shown = UserFacingText.TryFormat(translatedText, formattingStrings, out var formatted) ? formatted : translatedText;
            if (ArabicShaper.ContainsRightToLeft(shown)) shown = ArabicShaper.ShapeForDisplay(shown);
            textMesh.text = shown;
        }
        currentLanguageCode = Localizer.CurrentLanguageCode;
        onTranslate?.Invoke();
    }

    protected override void OnCreate()
    {
        Localizer.translateComponents.Add(this);
        var field = GetComponent<IInputField>();
        if (field != null)
        {
            isThisAnInputField = true;
            inputField = field;
            return;
        }
        var label = GetComponent<ITextLabel>();
        if (label == null) return;
        textMesh = label;
        if (string.IsNullOrWhiteSpace(translatedText)) TranslateText(currentFormattingStrings);
    }

    protected override void OnStart()
    {
        if (!isThisAnInputField && textMesh != null && !string.IsNullOrWhiteSpace(textMesh.text) && originalText.Length == 0)
            originalText = textMesh.text;
    }

    protected override void OnActivate() => TranslateText(currentFormattingStrings);

    protected override void OnDestroyed() => Localizer.translateComponents.Remove(this);
}
