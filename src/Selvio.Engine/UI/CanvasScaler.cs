using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps a root canvas's scale factor in step with the window: the canvas is laid out for
/// <see cref="ReferenceResolution"/> and scaled to the screen, matching its width (0), its height (1) or a
/// mix in between (averaged in log space, so doubling either side counts the same).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set => UiChanges.Set(ref field, value); } = new(1280, 720);

    public float MatchWidthOrHeight { get; set => UiChanges.Set(ref field, value); } = 0.5f;

    /// <summary>Bounds on the resulting factor, so a tiny or huge window stays usable.</summary>
    public float MinScale { get; set => UiChanges.Set(ref field, value); } = 0.25f;
    public float MaxScale { get; set => UiChanges.Set(ref field, value); } = 4f;

    public float ScaleFor(int width, int height)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var logWidth = MathF.Log2(width / ReferenceResolution.X);
        var logHeight = MathF.Log2(height / ReferenceResolution.Y);
        var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return Math.Clamp(MathF.Pow(2f, logWidth + (logHeight - logWidth) * t), MinScale, MaxScale);
    }

    /// <summary>Writes the factor for the current screen into the canvas on this object.</summary>
    public void Apply()
    {
        if (Owner.GetComponent<Canvas>() is { } canvas) canvas.ScaleFactor = ScaleFor(Screen.Width, Screen.Height);
    }
}
