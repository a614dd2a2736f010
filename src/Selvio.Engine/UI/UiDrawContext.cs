using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The laid-out state a graphic draws with, handed to <see cref="Graphic.Populate"/>.</summary>
public sealed class UiDrawContext
{
    private readonly List<UiDrawCommand> _commands;

    internal UiDrawContext(List<UiDrawCommand> commands) => _commands = commands;

    /// <summary>The graphic's rectangle in pixels (origin bottom-left).</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Pixels per canvas unit here (canvas scale factor times local scales).</summary>
    public Vector2 Scale { get; internal set; }

    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public float Alpha { get; internal set; }

    public ITextMeasurer Measurer { get; internal set; } = ApproximateTextMeasurer.Instance;

    internal int ScreenHeight { get; set; }

    public void AddQuad(Color color, Texture2D? texture, Rect uv)
    {
        var tint = color.WithAlpha(color.A * Alpha);
        if (tint.A <= 0f || Rect.Width <= 0f || Rect.Height <= 0f) return;
        var backendUv = new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
        _commands.Add(new UiDrawCommand(UiDrawKind.Quad, ToTopLeft(Rect), tint, texture, backendUv, null, 0f));
    }

    public void AddText(string text, float fontSize, TextAnchor alignment, bool wrap, float lineSpacing, Color color)
    {
        var tint = color.WithAlpha(color.A * Alpha);
        var pixelSize = fontSize * Scale.Y;
        if (tint.A <= 0f || pixelSize <= 0f) return;
        var lines = TextLayout.BreakLines(text, pixelSize, Rect.Width, wrap, Measurer);
        var lineHeight = Measurer.LineHeight(pixelSize) * lineSpacing;
        var blockHeight = lineHeight * lines.Count;
        var box = ToTopLeft(Rect);
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) / 2,
            _ => box.YMax - blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var width = Measurer.Width(line, pixelSize);
            var left = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) / 2,
                _ => box.XMax - width,
            };
            var lineBox = new Rect(left, top + i * lineHeight, width, lineHeight);
            _commands.Add(new UiDrawCommand(UiDrawKind.Text, lineBox, tint, null, default, line, pixelSize));
        }
    }

    private Rect ToTopLeft(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
}
