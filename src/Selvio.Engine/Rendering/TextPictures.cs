namespace Engine.Rendering;

/// <summary>The coverage of one line of letters: 0 to 255 per pixel, rows top first.</summary>
public readonly record struct TextCoverage(int Width, int Height, byte[] Alpha);

/// <summary>Draws one line of text with the font the host has, on the CPU (any thread that owns the call).</summary>
public interface ITextRasterizer
{
    /// <summary>
    /// The line at an em of <paramref name="emPixels"/>, one line high (the font's ascent to its descent) and as
    /// wide as its advances; an empty text gives a picture one line high and one pixel wide.
    /// </summary>
    TextCoverage Rasterize(string text, float emPixels);
}

/// <summary>
/// Text for the scene's pictures: a line drawn into a texture, white where the letters are with their coverage
/// in alpha, so a material's colour tints it as it tints a stamp's picture. The host sets the font's rasterizer;
/// without one (headless runs) the picture has the size the line would take and nothing in it, so a text still
/// has its place, size and hit area everywhere.
/// </summary>
public static class TextPictures
{
    public static ITextRasterizer? Rasterizer { get; set; }

    /// <summary>Width of a character and height of a line, in ems, when no font draws.</summary>
    private const float ApproximateAdvance = 0.6f, ApproximateLine = 1.2f;

    /// <summary>The widest picture drawn: within what every GPU takes as a texture's side.</summary>
    public const int MaxWidth = 4096;

    /// <summary>
    /// Draws <paramref name="text"/> into <paramref name="reuse"/> (resized as needed) or a new texture, and
    /// applies it. The result's size in pixels is the line's; a line wider than <see cref="MaxWidth"/> is drawn
    /// with smaller letters to fit, and <paramref name="drawnEm"/> says the em it was drawn at.
    /// </summary>
    public static Texture2D Draw(string text, float emPixels, Texture2D? reuse, out float drawnEm)
    {
        drawnEm = emPixels;
        var coverage = Rasterize(text, emPixels);
        if (coverage.Width > MaxWidth)
        {
            drawnEm = emPixels * MaxWidth / coverage.Width * 0.98f;
            coverage = Rasterize(text, drawnEm);
        }
        var (w, h) = (Math.Clamp(coverage.Width, 1, MaxWidth), Math.Max(1, coverage.Height));
        var texture = reuse is { IsDisposed: false } ? reuse : new Texture2D(w, h) { Name = "text" };
        texture.Reinitialize(w, h, TextureFormat.RGBA32);
        var pixels = texture.Pixels;
        var (alpha, stride) = (coverage.Alpha, coverage.Width);
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                var i = row * stride + col;
                var p = (row * w + col) * 4;
                // Clear pixels are white too, so that sampling between a letter and its surroundings does not darken it.
                (pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]) = ((byte)255, (byte)255, (byte)255, i < alpha.Length ? alpha[i] : (byte)0);
            }
        texture.Apply();
        return texture;
    }

    /// <summary>Draws <paramref name="text"/> at <paramref name="emPixels"/> (see the other overload).</summary>
    public static Texture2D Draw(string text, float emPixels, Texture2D? reuse = null) => Draw(text, emPixels, reuse, out _);

    private static TextCoverage Rasterize(string text, float emPixels) => Rasterizer?.Rasterize(text, emPixels) ?? Approximate(text, emPixels);

    private static TextCoverage Approximate(string text, float emPixels)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(text.Length * emPixels * ApproximateAdvance));
        var h = Math.Max(1, (int)MathF.Ceiling(emPixels * ApproximateLine));
        return new TextCoverage(w, h, new byte[w * h]);
    }
}
