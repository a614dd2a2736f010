using Engine.Rendering;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border corners keep their size (one texture pixel per canvas unit), the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, filled from the left.</summary>
    Filled,
}

/// <summary>A filled rectangle: the colour alone, or the sprite tinted by it.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set: a control's state sprite (<see cref="SelectableTransition.SpriteSwap"/>).</summary>
    public Sprite? OverrideSprite { get; set => UiChanges.Set(ref field, value); }

    public ImageType Type { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Part shown, filled from the left edge (0 none, 1 all): progress bars and long-press timers.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => UiChanges.Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    protected internal override void Populate(UiDrawContext context)
    {
        var sprite = (OverrideSprite ?? Sprite) is { Texture.IsDisposed: false } s ? s : null;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var full = context.Rect;
        if (sprite != null && Type == ImageType.Sliced && sprite.Border != default)
        {
            Sliced(context, sprite, full);
            return;
        }
        if (_fillAmount < 1f)
        {
            context.Rect = full with { Width = full.Width * _fillAmount };
            uv = uv with { Width = uv.Width * _fillAmount };
        }
        context.AddQuad(Color, sprite?.Texture, uv);
        context.Rect = full;
    }

    private void Sliced(UiDrawContext context, Sprite sprite, Rect rect)
    {
        var b = sprite.Border;
        var tex = sprite.Texture;
        // Corners in pixels, shrunk together when the rectangle is smaller than both borders.
        var sx = context.Scale.X;
        var sy = context.Scale.Y;
        var fitX = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, (b.X + b.Z) * sx));
        var fitY = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, (b.Y + b.W) * sy));
        Span<float> xs = [rect.XMin, rect.XMin + b.X * sx * fitX, rect.XMax - b.Z * sx * fitX, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y * sy * fitY, rect.YMax - b.W * sy * fitY, rect.YMax];
        var r = sprite.Rect;
        Span<float> us = [r.XMin / tex.Width, (r.XMin + b.X) / tex.Width, (r.XMax - b.Z) / tex.Width, r.XMax / tex.Width];
        Span<float> vs = [r.YMin / tex.Height, (r.YMin + b.Y) / tex.Height, (r.YMax - b.W) / tex.Height, r.YMax / tex.Height];
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
                context.AddQuad(Rect.MinMax(xs[column], ys[row], xs[column + 1], ys[row + 1]), Color, tex,
                    Rect.MinMax(us[column], vs[row], us[column + 1], vs[row + 1]));
    }
}
