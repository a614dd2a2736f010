namespace Engine.UI;

/// <summary>Breaks a label's text into lines.</summary>
public static class TextLayout
{
    /// <summary>
    /// The lines of <paramref name="text"/>: one per line break, and with <paramref name="wrap"/> set, words
    /// moved to the next line when they would pass <paramref name="maxWidth"/>. A word wider than the whole
    /// line is broken between characters, so nothing is ever lost off the side.
    /// </summary>
    public static List<string> BreakLines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measurer.Width(raw, fontSize) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            // A right-to-left line arrives in display order: its first words stand at its right end, so the
            // words are taken from there and each line keeps them in display order.
            var rightToLeft = RightToLeftInDisplayOrder(raw);
            var words = raw.Split(' ');
            if (rightToLeft) Array.Reverse(words);
            var current = "";
            var started = false;
            foreach (var word in words)
            {
                var candidate = !started ? word : rightToLeft ? word + " " + current : current + " " + word;
                if (measurer.Width(candidate, fontSize) <= maxWidth)
                {
                    current = candidate;
                    started = true;
                    continue;
                }
                if (started) lines.Add(current);
                current = word;
                while (current.Length > 1 && measurer.Width(current, fontSize) > maxWidth)
                {
                    if (rightToLeft)
                    {
                        // A word wider than the line, read from its right end: its right part comes first.
                        var keep = LongestFittingSuffix(current, fontSize, maxWidth, measurer);
                        lines.Add(current[^keep..]);
                        current = current[..^keep];
                        continue;
                    }
                    var fit = LongestFittingPrefix(current, fontSize, maxWidth, measurer);
                    lines.Add(current[..fit]);
                    current = current[fit..];
                }
                started = true;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>
    /// Whether a line in display order reads from right to left: its first strong character, met from the
    /// right end, is of a right-to-left script (Hebrew, Arabic and their presentation forms, which shaped
    /// Arabic text is made of). A line of Latin letters or digits alone reads from the left.
    /// </summary>
    public static bool RightToLeftInDisplayOrder(string line)
    {
        for (var i = line.Length - 1; i >= 0; i--)
        {
            var c = line[i];
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE') return true;
            if (char.IsLetterOrDigit(c)) return false;
        }
        return false;
    }

    /// <summary>The one-character ellipsis "\u2026" where the font has it, else three full stops.</summary>
    public static string EllipsisFor(ITextMeasurer measurer) => measurer.HasGlyph('\u2026') ? "\u2026" : "...";

    /// <summary>
    /// The line itself when it fits, else its longest prefix that fits with the ellipsis after it. With
    /// <paramref name="cut"/> the ellipsis is added even to a line that fits: text after it was left out.
    /// A right-to-left line (in display order) keeps its start, at its right end, with the ellipsis on its left.
    /// </summary>
    public static string Ellipsize(string line, float fontSize, float maxWidth, ITextMeasurer measurer, bool cut = false)
    {
        if (!cut && measurer.Width(line, fontSize) <= maxWidth) return line;
        var ellipsis = EllipsisFor(measurer);
        if (RightToLeftInDisplayOrder(line)) return EllipsizeFromTheRight(line, fontSize, maxWidth, measurer, ellipsis);
        // The widths of prefixes grow with their length: the longest one that fits is found by halving.
        int low = 0, high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measurer.Width(string.Concat(line.AsSpan(0, mid), ellipsis), fontSize) <= maxWidth) low = mid;
            else high = mid - 1;
        }
        // Never split a surrogate pair, and leave no space before the ellipsis.
        if (low > 0 && low < line.Length && char.IsLowSurrogate(line[low]) && char.IsHighSurrogate(line[low - 1])) low--;
        while (low > 0 && line[low - 1] == ' ') low--;
        return string.Concat(line.AsSpan(0, low), ellipsis);
    }

    private static string EllipsizeFromTheRight(string line, float fontSize, float maxWidth, ITextMeasurer measurer, string ellipsis)
    {
        int low = 0, high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measurer.Width(string.Concat(ellipsis, line.AsSpan(line.Length - mid)), fontSize) <= maxWidth) low = mid;
            else high = mid - 1;
        }
        var from = line.Length - low;
        if (from > 0 && from < line.Length && char.IsLowSurrogate(line[from]) && char.IsHighSurrogate(line[from - 1])) from++;
        while (from < line.Length && line[from] == ' ') from++;
        return string.Concat(ellipsis, line.AsSpan(from));
    }

    private static int LongestFittingSuffix(string word, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var fit = 1;
        while (fit < word.Length && measurer.Width(word[^(fit + 1)..], fontSize) <= maxWidth) fit++;
        if (fit < word.Length && char.IsLowSurrogate(word[^fit]) && fit > 1) fit--;
        return fit;
    }

    private static int LongestFittingPrefix(string word, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var fit = 1;
        while (fit < word.Length && measurer.Width(word[..(fit + 1)], fontSize) <= maxWidth) fit++;
        // Keep a surrogate pair together.
        if (fit < word.Length && char.IsLowSurrogate(word[fit]) && fit > 1) fit--;
        return fit;
    }
}
