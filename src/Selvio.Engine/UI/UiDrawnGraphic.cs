namespace Engine.UI;

/// <summary>
/// A graphic as laid out in one build of the draw list; <see cref="Rect"/> in pixels, origin bottom-left,
/// and the clip of the masks above it (null: none).
/// </summary>
public readonly record struct UiDrawnGraphic(Graphic Graphic, Rect Rect, Rect? Clip = null)
{
    /// <summary>Whether a pointer at <paramref name="point"/> is on the graphic and inside its clip.</summary>
    public bool Hit(System.Numerics.Vector2 point) => (Clip is not { } c || c.Contains(point)) && Graphic.HitTest(point, Rect);
}
