/// <summary>One translation table: one language in one context, read from one JSON document.</summary>
public class TranslateLanguageForContext
{
    public string? languageName;
    public string? languageCode;
    public string? flagCode;
    public bool rightToLeftLanguage;
    public bool highDensityOrSmallScript;
    public UserFacingText.TranslationContext translationContext;
    public List<TranslationItem> translationItems = new();
}
