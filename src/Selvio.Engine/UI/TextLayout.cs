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

    /// <summary>The line itself when it fits, else its longest prefix that fits with "..." after it.</summary>
    public static string Ellipsize(string line, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        if (measurer.Width(line, fontSize) <= maxWidth) return line;
        var cut = line.Length;
        while (cut > 0 && measurer.Width(string.Concat(line.AsSpan(0, cut), "..."), fontSize) > maxWidth) cut--;
        if (cut > 0 && char.IsLowSurrogate(line[cut - 1]) && cut > 1 && char.IsHighSurrogate(line[cut - 2])) { }
        else if (cut > 0 && char.IsHighSurrogate(line[cut - 1])) cut--;
        return string.Concat(line.AsSpan(0, cut), "...");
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
