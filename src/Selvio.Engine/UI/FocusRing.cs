namespace Engine.UI;

/// <summary>
/// The frame drawn around the control that the keyboard moved the focus to (Tab, Shift+Tab): four bars just
/// outside its rectangle, drawn after everything under the control so that its own content never hides it.
/// A pointer press moves the focus without the ring: the pointer already shows where it is.
/// </summary>
public static class FocusRing
{
    public static readonly Color Color = new(1f, 1f, 1f, 0.95f);

    /// <summary>Width of the bars in canvas units.</summary>
    public const float Thickness = 2f;

    /// <summary>Space between the control's edge and the ring, in canvas units.</summary>
    public const float Gap = 2f;

    /// <summary>Adds the ring's four bars around <paramref name="rect"/> (pixels, origin bottom-left) at the context's scale.</summary>
    public static void Populate(UiDrawContext context, Rect rect)
    {
        var t = MathF.Max(1f, MathF.Round(Thickness * context.Scale.Y));
        var gap = MathF.Round(Gap * context.Scale.Y);
        var outer = Rect.MinMax(rect.XMin - gap - t, rect.YMin - gap - t, rect.XMax + gap + t, rect.YMax + gap + t);
        var uv = new Rect(0, 0, 1, 1);
        context.AddQuad(Rect.MinMax(outer.XMin, outer.YMax - t, outer.XMax, outer.YMax), Color, null, uv);
        context.AddQuad(Rect.MinMax(outer.XMin, outer.YMin, outer.XMax, outer.YMin + t), Color, null, uv);
        context.AddQuad(Rect.MinMax(outer.XMin, outer.YMin + t, outer.XMin + t, outer.YMax - t), Color, null, uv);
        context.AddQuad(Rect.MinMax(outer.XMax - t, outer.YMin + t, outer.XMax, outer.YMax - t), Color, null, uv);
    }
}
