using System.Numerics;
using Engine.Rendering;

// The icons of the application's screens: call answer and hang up, the cross of a refusal and a close.
public static partial class UiArt
{
    private static Texture2D? _phone, _cross, _microphone, _pause;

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

    /// <summary>A microphone: a rounded capsule over a cup and a stand.</summary>
    public static Texture2D Microphone => _microphone is { IsDisposed: false } ? _microphone : _microphone = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(RoundedRectCoverage(x - 11, y - 3, 10, 17, 5), y > 14 ? Ring(x, y, 16, 13, 9, 2.5f) : 0),
            MathF.Max(Segment(x, y, new Vector2(16, 22), new Vector2(16, 27), 2.5f), Segment(x, y, new Vector2(11, 28), new Vector2(21, 28), 2.5f))));

    /// <summary>Two upright bars.</summary>
    public static Texture2D PauseIcon => _pause is { IsDisposed: false } ? _pause : _pause = Draw(32, 32, (x, y) =>
        MathF.Max(RoundedRectCoverage(x - 8, y - 7, 6, 18, 2), RoundedRectCoverage(x - 18, y - 7, 6, 18, 2)));
}
