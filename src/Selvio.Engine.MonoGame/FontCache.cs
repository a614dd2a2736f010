using FontStashSharp;

namespace Engine.MonoGameHost;

/// <summary>
/// The UI font at every size in use, and its metrics. Sizes are rounded to whole pixels so that measuring
/// and drawing use the same glyphs and animated sizes do not fill the glyph atlas.
/// </summary>
public sealed class FontCache : UI.ITextMeasurer, IDisposable
{
    private readonly FontSystem _system;

    public FontCache(string fontPath)
    {
        if (!File.Exists(fontPath))
            throw new FileNotFoundException(
                $"The UI font {fontPath} is missing; install the Debian package fonts-dejavu-core (apt-get install fonts-dejavu-core).",
                fontPath);
        // Straight alpha, so text blends the same way as every other UI quad.
        _system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        _system.AddFont(File.ReadAllBytes(fontPath));
    }

    public SpriteFontBase Get(float pixelSize) => _system.GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    public float Width(string text, float fontSize) => text.Length == 0 ? 0f : Get(fontSize).MeasureString(text).X;

    public float LineHeight(float fontSize) => Get(fontSize).LineHeight;

    public void Dispose() => _system.Dispose();
}
