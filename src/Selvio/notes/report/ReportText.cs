using System.Net;
using System.Text;

/// <summary>
/// Texts of the field report that come from the user: note and notebook names and descriptions go into
/// HTML, and note names also name the picture files.
/// </summary>
public static class ReportText
{
    /// <summary>Longest file name the common Linux, Android and Windows file systems take, in UTF-8 bytes.</summary>
    public const int MaxFileNameBytes = 255;

    /// <summary>
    /// Text and attribute values alike: &lt;, &gt;, &amp;, &quot; and ' are written as entities, so a note
    /// named "&lt;script&gt;" reads as that text and never becomes markup.
    /// </summary>
    public static string Html(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// A file name from a note's display name: letters and digits of any script, blank, '-', '_', '.', '(' and
    /// ')' stay; everything else, path separators and control characters included, becomes '_'. A name made
    /// only of dots would name a folder, so its dots become '_' too. The result is cut to leave room for
    /// <paramref name="reserve"/> more bytes (the extension) within <see cref="MaxFileNameBytes"/>, never inside
    /// a character.
    /// </summary>
    public static string StringToFilename(string name, int reserve = 4)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            bool keep = Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '-' or '_' or '.' or '(' or ')';
            sb.Append(keep ? rune.ToString() : "_");
        }
        string result = sb.ToString();
        if (result.Trim('.').Length == 0) result = result.Replace('.', '_');
        int budget = MaxFileNameBytes - reserve;
        if (Encoding.UTF8.GetByteCount(result) <= budget) return result;
        var cut = new StringBuilder();
        int used = 0;
        foreach (var rune in result.EnumerateRunes())
        {
            if (used + rune.Utf8SequenceLength > budget) break;
            used += rune.Utf8SequenceLength;
            cut.Append(rune.ToString());
        }
        return cut.ToString();
    }
}
