/// <summary>
/// The built-in table of countries and their calling codes (resources/CountryCodes.txt): lines separated by
/// CR LF, each "code,ISO,name," with the calling code without "+", and a last line of empty fields that
/// divides the favourites from the rest. The table is read once and kept.
/// </summary>
public static class CountryCodeTable
{
    public const string ResourceFile = "CountryCodes.txt";

    private static string? _text;

    /// <summary>The table as it stands in the resource.</summary>
    public static string Text => _text ??= File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", ResourceFile));

    /// <summary>
    /// The lines of <paramref name="table"/> as arrays of fields: split at CR and at LF with empty pieces
    /// dropped, each line split at every comma with empty fields kept (so a name with a comma in it reads
    /// only up to that comma).
    /// </summary>
    public static IEnumerable<string[]> Lines(string table)
    {
        foreach (var line in table.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
            yield return line.Split(',');
    }
}
