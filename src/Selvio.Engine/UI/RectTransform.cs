using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle. The anchors pick a point or a stretch of the
/// parent (0..1 on each axis, 0 = left/bottom); the pivot is the point of the object that
/// <see cref="AnchoredPosition"/> places relative to the anchors; <see cref="SizeDelta"/> is the size on
/// top of what the anchors span. Positions and sizes are in canvas units, which the canvas scale factor
/// and the transforms' local scales turn into pixels. An object without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set => UiChanges.Set(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set => UiChanges.Set(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set => UiChanges.Set(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set => UiChanges.Set(ref field, value); }
    public Vector2 SizeDelta { get; set => UiChanges.Set(ref field, value); } = new(100f, 100f);

    /// <summary>
    /// The object's transform position, in canvas units on top of the anchored placement (tweens move menus
    /// with it); z is kept but not drawn.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// Rotation in degrees (x, y, z); the UI draws the z angle, counter-clockwise, around the pivot of the
    /// object's own graphics. Children are placed as if unrotated.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => _euler is { } e && EngineMath.FromEulerDegrees(e) == Transform.LocalRotation ? e : EngineMath.ToEulerDegrees(Transform.LocalRotation);
        set
        {
            _euler = value;
            Transform.LocalRotation = EngineMath.FromEulerDegrees(value);
        }
    }

    private Vector3? _euler;

    /// <summary>The z angle in degrees as last written (so 335 stays 335 rather than coming back as -25).</summary>
    internal float RotationDegrees => Transform.LocalRotation == System.Numerics.Quaternion.Identity ? 0f : LocalEulerAngles.Z;

    /// <summary>The size the rectangle has in its parent's current layout, in canvas units.</summary>
    public Vector2 LastSize { get; internal set; }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: the object covers its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The object's rectangle in the space of <paramref name="parent"/>, where one canvas unit is
    /// <paramref name="scale"/> of that space. Own local scale is not applied (see <see cref="Place"/>).
    /// </summary>
    public Rect ComputeRect(Rect parent, float scale = 1f) => ComputeRect(parent, new Vector2(scale));

    public Rect ComputeRect(Rect parent, Vector2 scale)
    {
        var anchorLow = parent.Min + AnchorMin * parent.Size;
        var anchorHigh = parent.Min + AnchorMax * parent.Size;
        var size = anchorHigh - anchorLow + SizeDelta * scale;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition * scale;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// Lays out one object of a UI tree: its rectangle with its own local scale applied around the pivot,
    /// and the scale its children inherit. <paramref name="rect"/> may be null (the object fills its parent).
    /// </summary>
    public static (Rect Rect, Vector2 Scale) Place(RectTransform? rect, Transform transform, Rect parent, Vector2 scale)
    {
        var own = new Vector2(transform.LocalScale.X, transform.LocalScale.Y);
        var shift = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y) * scale;
        if (shift != Vector2.Zero) parent = parent with { X = parent.X + shift.X, Y = parent.Y + shift.Y };
        if (rect == null)
        {
            if (own == Vector2.One) return (parent, scale);
            var centre = parent.Center;
            var scaled = parent.Size * own;
            return (new Rect(centre.X - scaled.X / 2, centre.Y - scaled.Y / 2, scaled.X, scaled.Y), scale * own);
        }
        var laidOut = rect.ComputeRect(parent, scale);
        if (own == Vector2.One) return (laidOut, scale);
        var pivotPoint = laidOut.Min + laidOut.Size * rect.Pivot;
        var size = laidOut.Size * own;
        var min = pivotPoint - size * rect.Pivot;
        return (new Rect(min.X, min.Y, size.X, size.Y), scale * own);
    }

    /// <summary>
    /// The rectangle on screen in pixels (origin bottom-left), found by laying out every parent up to the
    /// nearest root canvas. Off any canvas the object is laid out against the whole screen.
    /// </summary>
    public Rect GetScreenRect() => UiLayout.ScreenRectOf(Owner).Rect;
}
