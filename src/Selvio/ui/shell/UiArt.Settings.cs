using System.Numerics;
using Engine.Rendering;

public static partial class UiArt
{
    private static Texture2D? _chevronDown, _chevronRight;

    /// <summary>A downward chevron: a dropdown's "opens a list" mark.</summary>
    public static Texture2D ChevronDown => _chevronDown is { IsDisposed: false } ? _chevronDown : _chevronDown = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(8, 12), new Vector2(16, 21), 3.5f), Segment(x, y, new Vector2(16, 21), new Vector2(24, 12), 3.5f)));

    /// <summary>A right-pointing chevron: a row that opens another page.</summary>
    public static Texture2D ChevronRight => _chevronRight is { IsDisposed: false } ? _chevronRight : _chevronRight = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(12, 8), new Vector2(21, 16), 3.5f), Segment(x, y, new Vector2(21, 16), new Vector2(12, 24), 3.5f)));
}
