/*
 * Draws three 32 x 32 icons as coverage functions, which Draw samples at pixel centres and turns
 * into alpha on white, with y growing downwards. Strokes are joined with MathF.Max, so overlapping
 * ends keep the stronger coverage instead of adding up. The triangle returns only 0 or 1, so its
 * edges are hard, while Segment softens its own.
 */
using System.Numerics;
using Engine.Rendering;

public static partial class UiArt
{
    /// <summary>
    /// Filled by the first read of the matching property. The pattern there fails for null and for
    /// a disposed texture alike, so either leads to a redraw.
    /// </summary>
    private static Texture2D? _play, _swap, _note;

    /// <summary>A triangle pointing right: play the view again.</summary>
    public static Texture2D PlayIcon => _play is { IsDisposed: false } ? _play : _play = Draw(32, 32, (x, y) =>
        x >= 9 && x <= 26 && MathF.Abs(y - 16) <= (26 - x) * 0.55f ? 1 : 0);

    /// <summary>Two arrows running opposite ways: swap who provides the view.</summary>
    public static Texture2D Swap => _swap is { IsDisposed: false } ? _swap : _swap = Draw(32, 32, (x, y) =>
        MathF.Max(
            MathF.Max(Segment(x, y, new Vector2(5, 11), new Vector2(26, 11), 3), MathF.Max(Segment(x, y, new Vector2(26, 11), new Vector2(20, 5), 3), Segment(x, y, new Vector2(26, 11), new Vector2(20, 17), 3))),
            MathF.Max(Segment(x, y, new Vector2(27, 22), new Vector2(6, 22), 3), MathF.Max(Segment(x, y, new Vector2(6, 22), new Vector2(12, 16), 3), Segment(x, y, new Vector2(6, 22), new Vector2(12, 28), 3)))));

    /// <summary>A page with a plus: add a field note.</summary>
    public static Texture2D NoteIcon => _note is { IsDisposed: false } ? _note : _note = Draw(32, 32, (x, y) =>
        MathF.Max(
            MathF.Max(Segment(x, y, new Vector2(7, 4), new Vector2(7, 28), 2.5f), MathF.Max(Segment(x, y, new Vector2(7, 28), new Vector2(25, 28), 2.5f),
                MathF.Max(Segment(x, y, new Vector2(25, 28), new Vector2(25, 4), 2.5f), Segment(x, y, new Vector2(25, 4), new Vector2(7, 4), 2.5f)))),
            MathF.Max(Segment(x, y, new Vector2(16, 10), new Vector2(16, 22), 3), Segment(x, y, new Vector2(10, 16), new Vector2(22, 16), 3))));
}
