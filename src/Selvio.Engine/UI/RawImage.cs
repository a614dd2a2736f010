using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A texture stretched over the rectangle. <see cref="UvRect"/> picks the part of the texture in
/// normalised coordinates with the origin at the bottom-left; a negative width or height mirrors it.
/// Without a texture nothing is drawn.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set => UiChanges.Set(ref field, value); }

    public Rect UvRect { get; set => UiChanges.Set(ref field, value); } = new(0, 0, 1, 1);

    protected internal override void Populate(UiDrawContext context)
    {
        var texture = Texture;
        if (texture == null || texture.IsDisposed) return;
        context.AddQuad(Color, texture, UvRect);
    }
}
