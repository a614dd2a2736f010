using System.Numerics;
using Engine.Rendering;

// The icons of the annotation tools on the call bar.
public static partial class UiArt
{
    private static Texture2D? _pen, _stamp, _textTool, _eraser, _camera, _whiteboard, _torch, _airDraw, _screen, _screenshot, _plus, _minus, _knob;

    /// <summary>A plus: the pen one size larger.</summary>
    public static Texture2D Plus => _plus is { IsDisposed: false } ? _plus : _plus = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(8, 16), new Vector2(24, 16), 3.5f), Segment(x, y, new Vector2(16, 8), new Vector2(16, 24), 3.5f)));

    /// <summary>A minus: the pen one size smaller.</summary>
    public static Texture2D Minus => _minus is { IsDisposed: false } ? _minus : _minus = Draw(32, 32, (x, y) => Segment(x, y, new Vector2(8, 16), new Vector2(24, 16), 3.5f));

    /// <summary>A dial's knob: a disc with a notch cut from its edge, which turns with the pen's size (a ring with a notch read as "power").</summary>
    public static Texture2D Knob => _knob is { IsDisposed: false } ? _knob : _knob = Draw(32, 32, (x, y) =>
        Disc(x, y, 16, 16, 10) * (1 - Segment(x, y, new Vector2(16, 5), new Vector2(16, 13), 3)));

    /// <summary>A pen held aslant: a thick shaft ending in a point, with the short stroke it draws.</summary>
    public static Texture2D Pen => _pen is { IsDisposed: false } ? _pen : _pen = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(24, 6), new Vector2(12, 18), 6), Segment(x, y, new Vector2(12, 18), new Vector2(8, 22), 2.5f)),
            Segment(x, y, new Vector2(6, 27), new Vector2(18, 27), 2)));

    /// <summary>A square: a stamp as the picture shows it.</summary>
    public static Texture2D Stamp => _stamp is { IsDisposed: false } ? _stamp : _stamp = Draw(32, 32, (x, y) => RoundedRectCoverage(x - 7, y - 7, 18, 18, 3));

    /// <summary>A capital T with a caret beside it: text typed onto the picture.</summary>
    public static Texture2D TextTool => _textTool is { IsDisposed: false } ? _textTool : _textTool = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(5, 7), new Vector2(21, 7), 3.5f), Segment(x, y, new Vector2(13, 7), new Vector2(13, 26), 3.5f)),
            Segment(x, y, new Vector2(26, 12), new Vector2(26, 26), 2)));

    /// <summary>An arrow bending back to the left: take back the last step (held: all of them).</summary>
    public static Texture2D Eraser => _eraser is { IsDisposed: false } ? _eraser : _eraser = Draw(32, 32, (x, y) =>
        MathF.Max(y <= 19 || x >= 17 ? Ring(x, y, 17, 19, 9, 3) * (x >= 9 || y <= 19 ? 1 : 0) : 0,
            x >= 3 && x <= 13 && MathF.Abs(y - 19) <= (13 - x) * 0.6f ? 1 : 0));

    /// <summary>A picture's frame with a mountain and the sun in it: a picture saved.</summary>
    public static Texture2D Screenshot => _screenshot is { IsDisposed: false } ? _screenshot : _screenshot = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(MathF.Max(Segment(x, y, new Vector2(4, 6), new Vector2(28, 6), 2.5f), Segment(x, y, new Vector2(28, 6), new Vector2(28, 26), 2.5f)),
                MathF.Max(Segment(x, y, new Vector2(28, 26), new Vector2(4, 26), 2.5f), Segment(x, y, new Vector2(4, 26), new Vector2(4, 6), 2.5f))),
            MathF.Max(Disc(x, y, 21, 12, 2.5f), MathF.Max(Segment(x, y, new Vector2(7, 23), new Vector2(13, 15), 2.5f), Segment(x, y, new Vector2(13, 15), new Vector2(20, 23), 2.5f)))));

    /// <summary>A camera body with its lens.</summary>
    public static Texture2D Camera => _camera is { IsDisposed: false } ? _camera : _camera = Draw(32, 32, (x, y) =>
        MathF.Max(RoundedRectCoverage(x - 3, y - 9, 26, 18, 3) * (1 - Disc(x, y, 16, 18, 5)), MathF.Max(Disc(x, y, 16, 18, 2.5f), RoundedRectCoverage(x - 11, y - 6, 10, 4, 1))));

    /// <summary>A board on its stand with a stroke drawn on it.</summary>
    public static Texture2D Whiteboard => _whiteboard is { IsDisposed: false } ? _whiteboard : _whiteboard = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(4, 5), new Vector2(28, 5), 2.5f), MathF.Max(Segment(x, y, new Vector2(28, 5), new Vector2(28, 22), 2.5f),
                MathF.Max(Segment(x, y, new Vector2(28, 22), new Vector2(4, 22), 2.5f), Segment(x, y, new Vector2(4, 22), new Vector2(4, 5), 2.5f)))),
            MathF.Max(MathF.Max(Segment(x, y, new Vector2(9, 17), new Vector2(15, 10), 2), Segment(x, y, new Vector2(15, 10), new Vector2(22, 15), 2)),
                MathF.Max(Segment(x, y, new Vector2(12, 22), new Vector2(9, 29), 2), Segment(x, y, new Vector2(20, 22), new Vector2(23, 29), 2)))));

    /// <summary>A monitor on its stand: this device's screen.</summary>
    public static Texture2D Screen => _screen is { IsDisposed: false } ? _screen : _screen = Draw(32, 32, (x, y) =>
        MathF.Max(RoundedRectCoverage(x - 3, y - 5, 26, 17, 2) * (1 - RoundedRectCoverage(x - 6, y - 8, 20, 11, 1)),
            MathF.Max(Segment(x, y, new Vector2(16, 22), new Vector2(16, 26), 3), Segment(x, y, new Vector2(10, 27), new Vector2(22, 27), 2.5f))));

    /// <summary>A torch shining: its handle, its head and three rays.</summary>
    public static Texture2D Torch => _torch is { IsDisposed: false } ? _torch : _torch = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(16, 29), new Vector2(16, 18), 6), RoundedRectCoverage(x - 9, y - 12, 14, 6, 1.5f)),
            MathF.Max(Segment(x, y, new Vector2(16, 8), new Vector2(16, 3), 2), MathF.Max(Segment(x, y, new Vector2(10, 9), new Vector2(6, 5), 2), Segment(x, y, new Vector2(22, 9), new Vector2(26, 5), 2)))));

    /// <summary>A stroke zigzagging in the air above the ground it stands over: drawing in the room itself.</summary>
    public static Texture2D AirDraw => _airDraw is { IsDisposed: false } ? _airDraw : _airDraw = Draw(32, 32, (x, y) =>
        MathF.Max(MathF.Max(Segment(x, y, new Vector2(5, 15), new Vector2(11, 6), 2.5f), MathF.Max(Segment(x, y, new Vector2(11, 6), new Vector2(17, 15), 2.5f), Segment(x, y, new Vector2(17, 15), new Vector2(24, 5), 2.5f))),
            Ring(x, (y - 25) * 3 + 25, 16, 25, 11, 5)));
}
