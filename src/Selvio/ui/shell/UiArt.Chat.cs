using System.Numerics;
using Engine.Rendering;

// The call bar's chat control.
public static partial class UiArt
{
    private static Texture2D? _chat;

    /// <summary>A speech bubble with its tail at the lower left and three dots of text in it.</summary>
    public static Texture2D Chat => _chat is { IsDisposed: false } ? _chat : _chat = Draw(32, 32, (x, y) =>
    {
        var bubble = MathF.Max(RoundedRectCoverage(x - 3, y - 5, 26, 18, 5), Segment(x, y, new Vector2(10, 20), new Vector2(7, 28), 4));
        var dots = MathF.Max(Disc(x, y, 10, 14, 2), MathF.Max(Disc(x, y, 16, 14, 2), Disc(x, y, 22, 14, 2)));
        return bubble * (1 - dots);
    });
}
