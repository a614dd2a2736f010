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
            var current = "";
            var started = false;
            foreach (var word in raw.Split(' '))
            {
                var candidate = started ? current + " " + word : word;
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

    /// <summary>The one-character ellipsis "\u2026" where the font has it, else three full stops.</summary>
    public static string EllipsisFor(ITextMeasurer measurer) => measurer.HasGlyph('\u2026') ? "\u2026" : "...";

    /// <summary>
    /// The line itself when it fits, else its longest prefix that fits with the ellipsis after it. With
    /// <paramref name="cut"/> the ellipsis is added even to a line that fits: text after it was left out.
    /// </summary>
    public static string Ellipsize(string line, float fontSize, float maxWidth, ITextMeasurer measurer, bool cut = false)
    {
        if (!cut && measurer.Width(line, fontSize) <= maxWidth) return line;
        var ellipsis = EllipsisFor(measurer);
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

    private static int LongestFittingPrefix(string word, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var fit = 1;
        while (fit < word.Length && measurer.Width(word[..(fit + 1)], fontSize) <= maxWidth) fit++;
        // Keep a surrogate pair together.
        if (fit < word.Length && char.IsLowSurrogate(word[fit]) && fit > 1) fit--;
        return fit;
    }
}
