using FontStashSharp;

namespace Engine.MonoGameHost;

/// <summary>
/// The UI font at every size in use, and its metrics. Sizes are rounded to whole pixels so that measuring
/// and drawing use the same glyphs and animated sizes do not fill the glyph atlas.
/// </summary>
public sealed class FontCache : UI.ITextMeasurer, Rendering.ITextRasterizer, IDisposable
{
    private readonly FontSystem _system;
    private readonly List<StbTrueTypeSharp.StbTrueType.stbtt_fontinfo> _glyphs = new();
    private readonly Dictionary<int, bool> _hasGlyph = new();

    /// <summary>
    /// Fonts that draw what the UI font lacks (Chinese ideographs: Debian package fonts-droid-fallback), tried in
    /// order after it; one that is not installed is left out.
    /// </summary>
    public static readonly string[] DefaultFallbackPaths =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    public FontCache(string fontPath, IEnumerable<string>? fallbackPaths = null, float minimumEmPixels = 0)
    {
        _minimumEmPixels = minimumEmPixels;
        if (!File.Exists(fontPath))
            throw new FileNotFoundException(
                $"The UI font {fontPath} is missing; install the Debian package fonts-dejavu-core (apt-get install fonts-dejavu-core).",
                fontPath);
        // Straight alpha, so text blends the same way as every other UI quad.
        _system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        AddFont(File.ReadAllBytes(fontPath));
        if (_glyphs.Count > 0)
        {
            var font = _glyphs[0];
            var height = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(font, 1f);
            if (height > 0) _emToSystem = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForMappingEmToPixels(font, 1f) / height;
        }
        foreach (var path in fallbackPaths ?? DefaultFallbackPaths)
        {
            if (File.Exists(path)) AddFont(File.ReadAllBytes(path));
        }
    }

    private void AddFont(byte[] bytes)
    {
        _system.AddFont(bytes);
        // The font system draws a glyph no font has as a space: the fonts' own tables say which ones they have.
        var glyphs = StbTrueTypeSharp.StbTrueType.CreateFont(bytes, 0);
        if (glyphs != null) _glyphs.Add(glyphs);
    }

    // The font system sizes a font by the height from its highest to its lowest point, 1.16 em for DejaVu Sans:
    // a text asked for at 11 px has the letters of a 9.5 px font. The layouts are drawn at the sizes they ask
    // for; only the floor is kept in ems, so no text has smaller letters than a font of that many pixels.
    private float _emToSystem = 1f;
    private readonly float _minimumEmPixels;

    public SpriteFontBase Get(float pixelSize) =>
        _system.GetFont(MathF.Max(1f, MathF.Round(MathF.Max(pixelSize, _minimumEmPixels * _emToSystem))));

    /// <summary>The em, in pixels, of the letters drawn for a text asked for at <paramref name="pixelSize"/>.</summary>
    public float EmPixels(float pixelSize) => MathF.Round(MathF.Max(pixelSize, _minimumEmPixels * _emToSystem)) / _emToSystem;

    public float Width(string text, float fontSize) => text.Length == 0 ? 0f : Get(fontSize).MeasureString(text).X;

    public float LineHeight(float fontSize) => Get(fontSize).LineHeight;

    public bool HasGlyph(int codepoint)
    {
        if (!_hasGlyph.TryGetValue(codepoint, out var has))
            _hasGlyph[codepoint] = has = _glyphs.Exists(font => StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(font, codepoint) != 0);
        return has;
    }

    /// <summary>
    /// One line drawn on the CPU with the same fonts (a letter the UI font lacks from the first fallback that has
    /// it), for pictures of the scene rather than the UI: the letters' coverage, one line from the UI font's ascent
    /// to its descent, kerned within one font.
    /// </summary>
    public unsafe Rendering.TextCoverage Rasterize(string text, float emPixels)
    {
        if (_glyphs.Count == 0) return new Rendering.TextCoverage(1, 1, new byte[1]);
        var main = _glyphs[0];
        var mainScale = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForMappingEmToPixels(main, emPixels);
        int ascent, descent, gap;
        StbTrueTypeSharp.StbTrueType.stbtt_GetFontVMetrics(main, &ascent, &descent, &gap);
        var baseline = (int)MathF.Ceiling(ascent * mainScale);
        var height = Math.Max(1, baseline + (int)MathF.Ceiling(-descent * mainScale));
        // First the places of the letters, then one picture as wide as they need.
        var placed = new List<(StbTrueTypeSharp.StbTrueType.stbtt_fontinfo Font, float Scale, int Codepoint, int X, int X0, int Y0, int W, int H)>();
        float pen = 0;
        int previous = -1, previousFont = -1, right = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var index = _glyphs.FindIndex(f => StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(f, cp) != 0);
            if (index < 0) index = 0;
            var font = _glyphs[index];
            var scale = index == 0 ? mainScale : StbTrueTypeSharp.StbTrueType.stbtt_ScaleForMappingEmToPixels(font, emPixels);
            if (previous >= 0 && previousFont == index) pen += StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointKernAdvance(font, previous, cp) * scale;
            int advance, bearing, x0, y0, x1, y1;
            StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointHMetrics(font, cp, &advance, &bearing);
            StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointBitmapBox(font, cp, scale, scale, &x0, &y0, &x1, &y1);
            var x = (int)MathF.Round(pen);
            if (x1 > x0 && y1 > y0) placed.Add((font, scale, cp, x, x0, y0, x1 - x0, y1 - y0));
            pen += advance * scale;
            right = Math.Max(right, Math.Max((int)MathF.Ceiling(pen), x + x1));
            (previous, previousFont) = (cp, index);
        }
        var width = Math.Max(1, right);
        var alpha = new byte[width * height];
        foreach (var g in placed)
        {
            var glyph = new byte[g.W * g.H];
            fixed (byte* output = glyph) StbTrueTypeSharp.StbTrueType.stbtt_MakeCodepointBitmap(g.Font, output, g.W, g.H, g.W, g.Scale, g.Scale, g.Codepoint);
            for (var row = 0; row < g.H; row++)
            {
                var y = baseline + g.Y0 + row;
                if ((uint)y >= (uint)height) continue;
                for (var col = 0; col < g.W; col++)
                {
                    var x = g.X + g.X0 + col;
                    if ((uint)x >= (uint)width) continue;
                    ref var a = ref alpha[y * width + x];
                    a = Math.Max(a, glyph[row * g.W + col]);
                }
            }
        }
        return new Rendering.TextCoverage(width, height, alpha);
    }

    public void Dispose()
    {
        foreach (var font in _glyphs) font.Dispose();
        _system.Dispose();
    }
}
