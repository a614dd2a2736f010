using Engine.Rendering;

namespace Engine.UI;

/// <summary>A filled rectangle: the colour alone, or the sprite tinted by it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    protected internal override void Populate(UiDrawContext context)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.Texture.IsDisposed) context.AddQuad(Color, null, new Rect(0, 0, 1, 1));
        else context.AddQuad(Color, sprite.Texture, sprite.UvRect);
    }
}
