using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The drawing calls of the overlay pass, in screen pixels with the origin at the top-left (y down). What a
/// component draws is collected per component and ordered by the depth it set.
/// </summary>
public sealed class OverlayGui
{
    private readonly List<UiDrawCommand> _commands;

    internal OverlayGui(List<UiDrawCommand> commands) => _commands = commands;

    /// <summary>The drawing order of what the current component draws; set it before drawing.</summary>
    public int Depth { get; set; }

    /// <summary>Tint of the next drawings (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    public void DrawTexture(Rect topLeftRect, Texture2D texture)
    {
        if (texture.IsDisposed || Color.A <= 0f || topLeftRect.Width <= 0 || topLeftRect.Height <= 0) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Quad, topLeftRect, Color, texture, new Rect(0, 0, 1, 1), null, 0f));
    }

    internal void Reset()
    {
        Depth = 0;
        Color = Color.White;
    }
}
