using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How <see cref="Dialog.Create"/> draws a dialog; sizes in canvas units.</summary>
public sealed class DialogLook
{
    /// <summary>The dimming over everything under the dialog.</summary>
    public Color Backdrop { get; set; } = new(0, 0, 0, 0.55f);

    /// <summary>The backdrop's canvas draws at this order among the root canvases: above the screens it covers.</summary>
    public int SortOrder { get; set; } = 1000;

    public Vector2 Size { get; set; } = new(520, 280);
    public Color CardColor { get; set; } = new(0.16f, 0.18f, 0.22f);
    public Sprite? CardSprite { get; set; }
    public float Padding { get; set; } = 24;

    public float TitleSize { get; set; } = 24;
    public float TitleHeight { get; set; } = 36;
    public Color TitleColor { get; set; } = Color.White;

    public Vector2 ButtonSize { get; set; } = new(140, 44);
    public float Spacing { get; set; } = 8;
    public Color ButtonColor { get; set; } = new(0.32f, 0.34f, 0.4f);

    /// <summary>The default button's fill: the dialog's main action.</summary>
    public Color DefaultButtonColor { get; set; } = new(0.2f, 0.55f, 0.95f);
    public Sprite? ButtonSprite { get; set; }
    public float ButtonTextSize { get; set; } = 16;
    public Color ButtonTextColor { get; set; } = Color.White;
}
