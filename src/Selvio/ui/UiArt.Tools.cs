using System.Numerics;
using Engine.Rendering;

// The icons of the annotation tools on the call bar.
public static partial class UiArt
{
    private static Texture2D? _pen, _stamp;

    /// <summary>A pen held aslant: a thick shaft ending in a point, with the short stroke it draws.</summary>
    public static Texture2D Pen => _pen is { IsDisposed: false } ? _pen : _pen = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(24, 6), new Vector2(12, 18), 6), Segment(x, y, new Vector2(12, 18), new Vector2(8, 22), 2.5f)),
            Segment(x, y, new Vector2(6, 27), new Vector2(18, 27), 2)));

    /// <summary>A square: a stamp as the picture shows it.</summary>
    public static Texture2D Stamp => _stamp is { IsDisposed: false } ? _stamp : _stamp = Draw(32, 32, (x, y) => RoundedRectCoverage(x - 7, y - 7, 18, 18, 3));
}
