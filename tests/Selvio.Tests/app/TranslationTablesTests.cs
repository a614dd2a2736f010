using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SelvioTests.app;

/// <summary>
/// Every text the code can show, found in the sources (messages, labels, buttons, tooltips), in the settings
/// records (the rows' names and headers) and in the calling-code list (the countries' names), stands in each
/// offered language's table; a failure lists the missing texts with their identifiers, ready to be added. The tables themselves are sound: each item's identifier is
/// the checksum of its English text, and a translation keeps the placeholders of its English text.
/// </summary>
public sealed partial class TranslationTablesTests
{
    private static readonly string Root = FindRoot();
    private static readonly string Tables = Path.Combine(Root, "src", "Selvio", "resources", "translations");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Selvio.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root above " + AppContext.BaseDirectory);
    }

    // A literal: the text between quotes, escapes kept for Unescape.
    private const string Literal = "\"((?:[^\"\\\\\\n]|\\\\.)*)\"";

    // The places a literal is a text for the screen: a message, a text given to a label, a button or a tooltip.
    [GeneratedRegex(@"new UserFacingText\(\s*" + Literal)]
    private static partial Regex MessageText();

    [GeneratedRegex(@"\b(?:DisplayText|Show|SetText|Caption|Tip|Notify|Toast|Error|RowToggle|RowButton|ToolToggle|ActionButton|FootButton|EmptyNote|Ask|Begin|Refuse|LocalRefusal|AnswerFailure|Check|Entry|Marker|Placeholder|Title|Hint|Figure|DropdownRow|Translated)\(\s*(?:[\w.!?\[\]]+\s*,\s*){0,2}" + Literal)]
    private static partial Regex CallText();

    [GeneratedRegex(@"ScreenKit\.(?:Text|SingleLine|Line|TextButton)\([^,""]+,\s*" + Literal + @"\s*,\s*" + Literal)]
    private static partial Regex KitText();

    // A text assigned to a label or a list of captions, and a control paired with its tooltip.
    [GeneratedRegex(@"(?:\.(?:Text|text|FilterPlaceholder)|Captions)\s*=\s*(.*?);|\(\s*[\w.]+\.Owner\s*,\s*(" + Literal + @")\s*\)")]
    private static partial Regex AssignedText();

    // A settings value's first text (an explanation, "No email" until one is registered).
    [GeneratedRegex(@"(?:infotext = true\)\] public string \w+|stringValue) = " + Literal)]
    private static partial Regex SettingsValue();

    [GeneratedRegex(Literal)]
    private static partial Regex AnyLiteral();

    /// <summary>The English texts the code can show, each with the file that shows it.</summary>
    internal static Dictionary<string, string> ShownTexts()
    {
        var found = new Dictionary<string, string>();
        void Add(string raw, string file)
        {
            var text = Regex.Unescape(raw);
            // A text without a letter (a number, a symbol, a format of values only) reads the same in every language.
            if (!text.Any(char.IsLetter) || Regex.IsMatch(text, @"^(\{\d+\}|\W)*$")) return;
            // Nor does an interpolation of values only (a person's first and last name).
            if (!Regex.Replace(text, @"\{[^{}]*\}", "").Any(char.IsLetter)) return;
            // An identifier (a scene object's or a field's name) is no text for the screen.
            if (Regex.IsMatch(text, @"^([A-Z][a-z]+[A-Z]\w*|[a-z]{1,3})$")) return; // nor is a code ("eng")
            found.TryAdd(text, file);
        }
        var sources = Path.Combine(Root, "src", "Selvio");
        foreach (var path in Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories))
        {
            if (path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var file = Path.GetRelativePath(sources, path);
            var code = File.ReadAllText(path);
            foreach (Match m in MessageText().Matches(code)) Add(m.Groups[1].Value, file);
            foreach (Match m in CallText().Matches(code)) Add(m.Groups[1].Value, file);
            foreach (Match m in KitText().Matches(code)) Add(m.Groups[2].Value, file);
            foreach (Match m in SettingsValue().Matches(code)) Add(m.Groups[1].Value, file);
            foreach (Match m in AssignedText().Matches(code))
                foreach (Match literal in AnyLiteral().Matches(m.Groups[1].Value + m.Groups[2].Value))
                    Add(literal.Groups[1].Value, file);
        }
        foreach (var text in SettingsTexts()) found.TryAdd(text, "settings records");
        // The calling-code list shows each country by its English name from the table, translated as drawn.
        var countries = File.ReadAllText(Path.Combine(sources, "resources", CountryCodeTable.ResourceFile));
        foreach (var line in CountryCodeTable.Lines(countries))
            if (line.Length > 2 && line[2].Length > 0) found.TryAdd(line[2], CountryCodeTable.ResourceFile);
        return found;
    }

    /// <summary>The settings page's headers and row names, as the renderer names a field without a name of its own.</summary>
    private static IEnumerable<string> SettingsTexts()
    {
        var renderer = new SettingsRenderer();
        var records = typeof(QOV.UserSettings).Assembly.GetTypes().Where(t => t.Namespace == "QOV" && t.Name.EndsWith("Settings", StringComparison.Ordinal));
        foreach (var type in records)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<HeaderAttribute>() is { } header) yield return header.header;
                var attributes = field.GetCustomAttributes<AddToSettingsAttribute>().ToList();
                // Only attributes marked for production builds are in force.
                if (!attributes.Any(a => a.prod) || attributes.Any(a => a.ignore || a.hidden)) continue;
                // An explanation row shows its text, not its name; the texts are found in the sources.
                if (attributes.Any(a => a.infotext)) continue;
                yield return attributes.Select(a => a.name).FirstOrDefault(n => !string.IsNullOrEmpty(n)) ?? renderer.BetterName(field.Name);
            }
        }
    }

    private static List<TranslateLanguageForContext> LoadTables() =>
        Directory.EnumerateFiles(Tables, "*.json").Order()
            .Select(f => JsonSerializer.Deserialize<TranslateLanguageForContext>(File.ReadAllText(f), new JsonSerializerOptions { IncludeFields = true })!)
            .ToList();

    [Fact]
    public void Every_text_the_code_can_show_stands_in_the_table_of_each_offered_language()
    {
        var shown = ShownTexts();
        // The scan sees the kinds of place a text is given in.
        Assert.Contains("Call with phone number", shown.Keys); // a button's caption
        Assert.Contains("Invalid phone number: {0}", shown.Keys); // a message
        Assert.Contains("Target Folder", shown.Keys); // a settings row
        Assert.Contains("Cote d'Ivoire", shown.Keys); // a country of the calling-code list
        var tables = LoadTables();
        var missing = new List<string>();
        foreach (var language in tables.Select(t => t.languageCode!).Distinct().Where(c => c != "eng"))
        {
            var ids = tables.Where(t => t.languageCode == language && t.translationContext == UserFacingText.TranslationContext.client)
                .SelectMany(t => t.translationItems).Select(i => i.translationId).ToHashSet();
            foreach (var (text, file) in shown.OrderBy(p => p.Value, StringComparer.Ordinal))
            {
                var id = UserFacingText.IdentifierOf(text);
                if (!ids.Contains(id)) missing.Add($"{language} {id} {JsonSerializer.Serialize(text)} ({file})");
            }
        }
        Assert.True(missing.Count == 0, $"{missing.Count} texts missing from the tables (language, identifier, English text, where):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Each_item_is_found_by_its_English_text_and_keeps_its_placeholders()
    {
        var faults = new List<string>();
        foreach (var table in LoadTables())
        {
            foreach (var item in table.translationItems)
            {
                var where = $"{table.languageCode}/{table.translationContext} \"{item.originalText}\"";
                if (item.translationId != UserFacingText.IdentifierOf(item.originalText)) faults.Add($"{where}: identifier {item.translationId}, the text's is {UserFacingText.IdentifierOf(item.originalText)}");
                static string Holes(string? s) => string.Join(",", Regex.Matches(s ?? "", @"\{\d+\}").Select(m => m.Value).Order());
                if (Holes(item.originalText) != Holes(item.translatedText)) faults.Add($"{where}: placeholders {Holes(item.originalText)} became {Holes(item.translatedText)}");
                if (string.IsNullOrWhiteSpace(item.translatedText)) faults.Add($"{where}: no translation");
            }
            var twice = table.translationItems.GroupBy(i => i.translationId).Where(g => g.Count() > 1).Select(g => g.First().originalText);
            faults.AddRange(twice.Select(t => $"{table.languageCode}/{table.translationContext}: \"{t}\" stands twice"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
