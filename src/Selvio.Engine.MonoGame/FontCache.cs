using FontStashSharp;

namespace Engine.MonoGameHost;

/// <summary>
/// The UI font at every size in use, and its metrics. Sizes are rounded to whole pixels so that measuring
/// and drawing use the same glyphs and animated sizes do not fill the glyph atlas.
/// </summary>
public sealed class FontCache : UI.ITextMeasurer, IDisposable
{
    private readonly FontSystem _system;
    private readonly StbTrueTypeSharp.StbTrueType.stbtt_fontinfo? _glyphs;
    private readonly Dictionary<int, bool> _hasGlyph = new();

    public FontCache(string fontPath)
    {
        if (!File.Exists(fontPath))
            throw new FileNotFoundException(
                $"The UI font {fontPath} is missing; install the Debian package fonts-dejavu-core (apt-get install fonts-dejavu-core).",
                fontPath);
        // Straight alpha, so text blends the same way as every other UI quad.
        _system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        var bytes = File.ReadAllBytes(fontPath);
        _system.AddFont(bytes);
        // The font system draws a missing glyph as a space: its own table says which ones the font really has.
        _glyphs = StbTrueTypeSharp.StbTrueType.CreateFont(bytes, 0);
    }

    public SpriteFontBase Get(float pixelSize) => _system.GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    public float Width(string text, float fontSize) => text.Length == 0 ? 0f : Get(fontSize).MeasureString(text).X;

    public float LineHeight(float fontSize) => Get(fontSize).LineHeight;

    public bool HasGlyph(int codepoint)
    {
        if (_glyphs == null) return false;
        if (!_hasGlyph.TryGetValue(codepoint, out var has))
            _hasGlyph[codepoint] = has = StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(_glyphs, codepoint) != 0;
        return has;
    }

    public void Dispose()
    {
        _glyphs?.Dispose();
        _system.Dispose();
    }
}
