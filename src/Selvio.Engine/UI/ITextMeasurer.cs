namespace Engine.UI;

/// <summary>Text metrics of the font a backend draws with, in pixels for a size in pixels.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize);

    float LineHeight(float fontSize);

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/> (not a stand-in box or space).</summary>
    bool HasGlyph(int codepoint) => true;
}

/// <summary>
/// Metrics without a font: every character half an em wide. Lets headless runs and tests lay text out the
/// same way on every machine.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Width(string text, float fontSize) => text.Length * fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
