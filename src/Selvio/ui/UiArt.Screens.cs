using System.Numerics;
using Engine.Rendering;

// The icons of the application's screens: call answer and hang up, the cross of a refusal and a close.
public static partial class UiArt
{
    private static Texture2D? _phone, _cross;

    /// <summary>A telephone handset: a thick upper arc ending in two rounded ear and mouth pieces.</summary>
    public static Texture2D Phone => _phone is { IsDisposed: false } ? _phone : _phone = Draw(32, 32, (x, y) =>
    {
        var arc = y < 18 ? Ring(x, y, 16, 20, 11, 5) : 0;
        var ends = MathF.Max(RoundedRectCoverage(x - 2, y - 17, 9, 7, 3), RoundedRectCoverage(x - 21, y - 17, 9, 7, 3));
        return MathF.Max(arc, ends);
    });

    /// <summary>An X of two strokes.</summary>
    public static Texture2D Cross => _cross is { IsDisposed: false } ? _cross : _cross = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(8, 8), new Vector2(24, 24), 3), Segment(x, y, new Vector2(24, 8), new Vector2(8, 24), 3)));
}
