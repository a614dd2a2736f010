using System.Text.Json;
using Engine;

/// <summary>
/// Holds the translation tables (one per language and context, loaded once) and the selected language.
/// Lookups go by identifier only, first match in file order; the English text is never compared.
/// </summary>
public class Localizer : Behaviour
{
    public static Localizer? instance;

    /// <summary>The JSON documents, paths under the application's resources folder, in scene order.</summary>
    public List<string> localTranslationJsonFiles = new();
    public List<TranslateLanguageForContext> translationsForContexts = new();
    public Dictionary<string, string> availableLanguages = new();
    public Dictionary<string, string> availableLanguagesFlagCodes = new();
    public List<string> availableLanguageNames = new();
    public List<FlagSprite> flagSpriteList = new();
    public bool isSelectedLanguageRightToLeft;
    public bool isSelectedLanguageHighDensityScript;

    public static List<Translate> translateComponents = new();

    // Without a settings holder (tests, early start-up) the code is kept here.
    private static string _fallbackLanguageCode = "eng";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The code stored in the user settings (<c>languageCodeSelected</c>).</summary>
    public string selectedLanguageCode
    {
        get => CurrentLanguageCode;
        set => CurrentLanguageCode = value;
    }

    internal static string CurrentLanguageCode
    {
        get
        {
            var stored = Settings.instance?.userSettings?.languageCodeSelected;
            return stored != null ? stored.stringValue ?? "" : _fallbackLanguageCode;
        }
        set
        {
            var stored = Settings.instance?.userSettings?.languageCodeSelected;
            if (stored != null) stored.stringValue = value;
            else _fallbackLanguageCode = value;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        var documents = new List<string>();
        foreach (var file in localTranslationJsonFiles)
        {
            try
            {
                documents.Add(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Translation table {file} could not be read: {e.Message}");
            }
        }
        LoadTables(documents);
        SettingsRenderer.onLoadSettings += InitialLanguageLoad;
        Engine.UI.Label.Translator = ForDisplay;
        Engine.UI.Label.LanguageChanged();
    }

    protected override void OnDestroyed()
    {
        SettingsRenderer.onLoadSettings -= InitialLanguageLoad;
        if (instance != this) return;
        instance = null;
        Engine.UI.Label.Translator = null;
        Engine.UI.Label.LanguageChanged();
    }

    /// <summary>
    /// A label's English text as the selected language shows it (looked up by its identifier, its values filled in,
    /// Arabic shaped and in display order); a text without a translation, such as a name or a number, stands as it
    /// is, an Arabic name shaped.
    /// </summary>
    public static string ForDisplay(string text, string[]? values = null)
    {
        var translated = TranslateIdForContext(UserFacingText.IdentifierOf(text), UserFacingText.TranslationContext.client, text) ?? text;
        // The values go in before shaping: shaping puts the line in display order, placeholders and all.
        var shown = Engine.UI.Label.Filled(translated, values);
        return NeedsShaping(shown) ? ArabicShaper.ShapeForDisplay(shown) : shown;
    }

    // Arabic letters still in their plain forms: a text shaped once (by a Translate component) holds only
    // presentation forms and is in display order already, so shaping it again would turn it back.
    private static bool NeedsShaping(string text)
    {
        foreach (char c in text)
            if (c is >= '\u0621' and <= '\u063A' or >= '\u0641' and <= '\u064A') return true;
        return false;
    }

    /// <summary>Parses the documents in order; a damaged document is reported and skipped, the others load.</summary>
    public void LoadTables(IEnumerable<string> jsonDocuments)
    {
        foreach (var json in jsonDocuments)
        {
            TranslateLanguageForContext? table;
            try
            {
                table = JsonSerializer.Deserialize<TranslateLanguageForContext>(json, JsonOptions);
            }
            catch (JsonException e)
            {
                Debug.LogError("Translation table is not valid JSON: " + e.Message);
                continue;
            }
            if (table == null) continue;
            table.translationItems ??= new();
            translationsForContexts.Add(table);
            // The first table of a language, whatever its context, names it.
            if (table.languageCode != null && !availableLanguages.ContainsKey(table.languageCode))
            {
                availableLanguages[table.languageCode] = table.languageName ?? "";
                availableLanguageNames.Add(table.languageName ?? "");
            }
            if (table.languageName != null && !availableLanguagesFlagCodes.ContainsKey(table.languageName))
                availableLanguagesFlagCodes[table.languageName] = table.flagCode ?? "";
        }
    }

    /// <summary>Applies the stored language; older settings kept only the list position.</summary>
    public void InitialLanguageLoad()
    {
        if (string.IsNullOrEmpty(selectedLanguageCode))
        {
            int index = Settings.instance?.userSettings?.languageSelected ?? 0;
            selectedLanguageCode = index switch { 0 => "eng", 1 => "fra", 2 => "cmn", _ => "" };
        }
        SetLanguage(selectedLanguageCode);
    }

    public void SetLanguage(string languageCode)
    {
        selectedLanguageCode = languageCode;
        foreach (var table in translationsForContexts)
        {
            if (table.languageCode != languageCode) continue;
            isSelectedLanguageRightToLeft = table.rightToLeftLanguage;
            isSelectedLanguageHighDensityScript = table.highDensityOrSmallScript;
        }
        foreach (var translate in translateComponents.ToArray()) translate.TranslateText(translate.currentFormattingStrings);
        Engine.UI.Label.LanguageChanged();
        // The settings page's path is made of translated page names: a reset or a load that sets the language sets it too.
        Selvio.settingsRenderer?.RefreshPath();
    }

    /// <summary>Some table, of any language, translates the text of this identifier: it is one of the system's texts.</summary>
    public bool Knows(uint translationIdentifier) =>
        translationsForContexts.Any(t => t.translationItems.Any(i => i != null && i.translationId == translationIdentifier));

    /// <summary>The translation in the selected language, or <paramref name="originalText"/>.</summary>
    public static string? TranslateIdForContext(uint translationIdentifier, UserFacingText.TranslationContext context, string? originalText)
    {
        if (string.IsNullOrWhiteSpace(originalText?.Replace("\u200B", ""))) return originalText;
        var localizer = instance;
        if (localizer == null) return originalText;
        string code = CurrentLanguageCode;
        foreach (var table in localizer.translationsForContexts)
        {
            if (table.translationContext != context || !string.Equals(table.languageCode, code, StringComparison.Ordinal)) continue;
            foreach (var item in table.translationItems)
            {
                if (item != null && item.translationId == translationIdentifier) return item.translatedText;
            }
        }
        return originalText;
    }
}
