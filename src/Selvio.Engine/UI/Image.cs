using Engine.Rendering;

namespace Engine.UI;

/// <summary>A filled rectangle: the colour alone, or the sprite tinted by it.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Part shown, filled from the left edge (0 none, 1 all): progress bars and long-press timers.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void Populate(UiDrawContext context)
    {
        var sprite = Sprite;
        var uv = sprite == null || sprite.Texture.IsDisposed ? new Rect(0, 0, 1, 1) : sprite.UvRect;
        var full = context.Rect;
        if (_fillAmount < 1f)
        {
            context.Rect = full with { Width = full.Width * _fillAmount };
            uv = uv with { Width = uv.Width * _fillAmount };
        }
        context.AddQuad(Color, sprite == null || sprite.Texture.IsDisposed ? null : sprite.Texture, uv);
        context.Rect = full;
    }
}
