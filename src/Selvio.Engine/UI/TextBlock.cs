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
    private ITextMeasurer? _measurer;
    private readonly List<float> _widths = new();
    private List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public IReadOnlyList<float> Widths => _widths;

    /// <summary>Times the lines were really rebuilt (for tests and benchmarks of the cache).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Breaks the text for these settings unless they are the ones of the last call. With
    /// <paramref name="ellipsis"/>, unwrapped lines wider than <paramref name="maxWidth"/> end in "...".
    /// </summary>
    public void Update(string text, float pixelSize, float maxWidth, bool wrap, ITextMeasurer measurer, bool ellipsis = false)
    {
        // An unwrapped, uncut text does not depend on the width.
        if (!wrap && !ellipsis) maxWidth = 0f;
        if (ReferenceEquals(text, _text) || text == _text)
            if (pixelSize == _size && maxWidth == _width && wrap == _wrap && ellipsis == _ellipsis && measurer == _measurer) return;
        _text = text;
        _size = pixelSize;
        _width = maxWidth;
        _wrap = wrap;
        _ellipsis = ellipsis;
        _measurer = measurer;
        _lines = TextLayout.BreakLines(text, pixelSize, maxWidth, wrap, measurer);
        if (ellipsis && maxWidth > 0)
            for (var i = 0; i < _lines.Count; i++) _lines[i] = TextLayout.Ellipsize(_lines[i], pixelSize, maxWidth, measurer);
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(line.Length == 0 ? 0f : measurer.Width(line, pixelSize));
        Rebuilds++;
    }

    public float MaxWidth()
    {
        var max = 0f;
        foreach (var w in _widths) max = MathF.Max(max, w);
        return max;
    }
}
