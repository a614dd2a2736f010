namespace Engine.UI;

/// <summary>
/// A label's text broken into lines with their widths, kept until the text, the size, the width, the
/// wrapping or the font changes: an unchanged label costs no measuring when the canvases are drawn again.
/// </summary>
public sealed class TextBlock
{
    private string? _text;
    private float _size, _width;
    private bool _wrap, _ellipsis;
    private int _maxLines;
    private ITextMeasurer? _measurer;
    // Made by the first update: a label never laid out (a row of a long list far from view) holds no lists.
    private List<float>? _widths;
    private List<string>? _lines;

    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_lines ?? [];

    public IReadOnlyList<float> Widths => (IReadOnlyList<float>?)_widths ?? [];

    /// <summary>Times the lines were really rebuilt (for tests and benchmarks of the cache).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Breaks the text for these settings unless they are the ones of the last call. With
    /// <paramref name="ellipsis"/>, a line wider than <paramref name="maxWidth"/> ends in an ellipsis, and
    /// wrapped text of more than <paramref name="maxLines"/> lines keeps that many, the last ending in one.
    /// </summary>
    public void Update(string text, float pixelSize, float maxWidth, bool wrap, ITextMeasurer measurer, bool ellipsis = false, int maxLines = int.MaxValue)
    {
        // An unwrapped, uncut text does not depend on the width, nor an uncut one on the height.
        if (!wrap && !ellipsis) maxWidth = 0f;
        if (!ellipsis || !wrap) maxLines = int.MaxValue;
        maxLines = Math.Max(1, maxLines);
        if (ReferenceEquals(text, _text) || text == _text)
            if (pixelSize == _size && maxWidth == _width && wrap == _wrap && ellipsis == _ellipsis && maxLines == _maxLines && measurer == _measurer) return;
        _text = text;
        _size = pixelSize;
        _width = maxWidth;
        _wrap = wrap;
        _ellipsis = ellipsis;
        _maxLines = maxLines;
        _measurer = measurer;
        var lines = _lines = TextLayout.BreakLines(text, pixelSize, maxWidth, wrap, measurer);
        if (ellipsis && maxWidth > 0)
        {
            if (lines.Count > maxLines)
            {
                // The last line that fits takes the start of the next, so a long name after a short word still shows its beginning.
                // (A right-to-left line continues at its left end.)
                var (kept, next) = (lines[maxLines - 1], lines[maxLines]);
                var last = TextLayout.RightToLeftInDisplayOrder(kept) ? next + " " + kept : kept + " " + next;
                lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
                lines.Add(TextLayout.Ellipsize(last, pixelSize, maxWidth, measurer, cut: true));
            }
            for (var i = 0; i < lines.Count; i++) lines[i] = TextLayout.Ellipsize(lines[i], pixelSize, maxWidth, measurer);
        }
        var widths = _widths ??= new List<float>();
        widths.Clear();
        foreach (var line in lines) widths.Add(line.Length == 0 ? 0f : measurer.Width(line, pixelSize));
        Rebuilds++;
    }

    public float MaxWidth()
    {
        var max = 0f;
        foreach (var w in Widths) max = MathF.Max(max, w);
        return max;
    }
}
