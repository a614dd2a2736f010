using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The laid-out state a graphic draws with, handed to <see cref="Graphic.Populate"/>.</summary>
public sealed class UiDrawContext
{
    private readonly List<UiDrawCommand> _commands;
    private readonly List<Rect?> _clips = new();

    internal UiDrawContext(List<UiDrawCommand> commands) => _commands = commands;

    /// <summary>The graphic's rectangle in pixels (origin bottom-left).</summary>
    public Rect Rect { get; set; }

    /// <summary>Pixels per canvas unit here (canvas scale factor times local scales).</summary>
    public Vector2 Scale { get; internal set; }

    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public float Alpha { get; internal set; }

    /// <summary>Rotation of the graphic's own quads in degrees, counter-clockwise, around <see cref="Pivot"/>.</summary>
    public float RotationDegrees { get; internal set; }

    /// <summary>The rotation centre in pixels (origin bottom-left).</summary>
    public Vector2 Pivot { get; internal set; }

    /// <summary>The state tint of the controls drawn around this graphic (<see cref="Graphic.StateTint"/>), applied to every colour added.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public ITextMeasurer Measurer { get; internal set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The clip in force (pixels, origin bottom-left), or null.</summary>
    public Rect? Clip => _clips.Count == 0 ? null : _clips[^1];

    internal int ScreenHeight { get; set; }

    internal void ResetClips() => _clips.Clear();

    /// <summary>The earliest engine time a graphic of this build asked to be drawn again at; infinity when none did.</summary>
    internal double RedrawAt { get; set; } = double.PositiveInfinity;

    /// <summary>
    /// What the graphic draws changes by itself at engine time <paramref name="time"/> (a caret's blink, a
    /// sweeping bar), with nothing else changing: the list is built again then. A time already past asks for
    /// the next frame.
    /// </summary>
    public void RedrawBy(double time)
    {
        if (time < RedrawAt) RedrawAt = time;
    }

    /// <summary>Narrows the clip to <paramref name="rect"/> (intersected with the one in force) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        if (Clip is { } outer)
        {
            var xMin = MathF.Max(outer.XMin, rect.XMin);
            var yMin = MathF.Max(outer.YMin, rect.YMin);
            var xMax = MathF.Max(xMin, MathF.Min(outer.XMax, rect.XMax));
            var yMax = MathF.Max(yMin, MathF.Min(outer.YMax, rect.YMax));
            rect = Rect.MinMax(xMin, yMin, xMax, yMax);
        }
        _clips.Add(rect);
    }

    public void PopClip() => _clips.RemoveAt(_clips.Count - 1);

    public void AddQuad(Color color, Texture2D? texture, Rect uv) => AddQuad(Rect, color, texture, uv);

    /// <summary>A quad at <paramref name="rect"/> (pixels, origin bottom-left), with the context's alpha, clip and rotation.</summary>
    public void AddQuad(Rect rect, Color color, Texture2D? texture, Rect uv)
    {
        var tint = Tinted(color);
        if (tint.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        if (Clip is { } clip && (clip.Width <= 0f || clip.Height <= 0f || rect.XMax <= clip.XMin || rect.XMin >= clip.XMax
                                 || rect.YMax <= clip.YMin || rect.YMin >= clip.YMax) && RotationDegrees == 0f) return;
        var backendUv = new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
        _commands.Add(Command(UiDrawKind.Quad, ToTopLeft(rect), tint, texture, backendUv, null, 0f));
    }

    /// <summary>A quad turned by <paramref name="degrees"/> (counter-clockwise) around <paramref name="pivot"/> (pixels, origin bottom-left).</summary>
    public void AddQuad(Rect rect, Color color, Texture2D? texture, Rect uv, float degrees, Vector2 pivot)
    {
        var (oldRotation, oldPivot) = (RotationDegrees, Pivot);
        (RotationDegrees, Pivot) = (degrees, pivot);
        AddQuad(rect, color, texture, uv);
        (RotationDegrees, Pivot) = (oldRotation, oldPivot);
    }

    public void AddText(string text, float fontSize, TextAnchor alignment, bool wrap, float lineSpacing, Color color) =>
        AddText(new TextBlock(), text, fontSize, alignment, wrap, lineSpacing, color, false);

    /// <summary>Text laid out through <paramref name="block"/>, which keeps the lines while nothing about them changes.</summary>
    public void AddText(TextBlock block, string text, float fontSize, TextAnchor alignment, bool wrap, float lineSpacing, Color color, bool ellipsis)
    {
        var tint = Tinted(color);
        var pixelSize = fontSize * Scale.Y;
        if (tint.A <= 0f || pixelSize <= 0f) return;
        var lineHeight = Measurer.LineHeight(pixelSize) * lineSpacing;
        // Cut text keeps the lines its box holds (a hair of rounding spare), and always the first.
        var fitting = lineHeight > 0 ? (int)MathF.Floor(Rect.Height / lineHeight + 0.01f) : int.MaxValue;
        block.Update(text, pixelSize, Rect.Width, wrap, Measurer, ellipsis, fitting);
        var lines = block.Lines;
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
            var width = block.Widths[i];
            var left = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) / 2,
                _ => box.XMax - width,
            };
            var lineBox = new Rect(left, top + i * lineHeight, width, lineHeight);
            if (Clip is { } clip)
            {
                var c = ToTopLeft(clip);
                if (lineBox.XMax <= c.XMin || lineBox.XMin >= c.XMax || lineBox.YMax <= c.YMin || lineBox.YMin >= c.YMax) continue;
            }
            _commands.Add(Command(UiDrawKind.Text, lineBox, tint, null, default, line, pixelSize));
        }
    }

    private Color Tinted(Color color)
    {
        if (Tint != Color.White) color = ColorBlock.Apply(color, Tint);
        return color.WithAlpha(color.A * Alpha);
    }

    private UiDrawCommand Command(UiDrawKind kind, Rect rect, Color tint, Texture2D? texture, Rect uv, string? text, float size)
    {
        var clip = Clip;
        var rotation = -RotationDegrees * EngineMath.Deg2Rad;
        var origin = rotation == 0f ? default : new Vector2(Pivot.X, ScreenHeight - Pivot.Y);
        return new UiDrawCommand(kind, rect, tint, texture, uv, text, size, clip != null, clip is { } r ? ToTopLeft(r) : default,
            rotation, origin);
    }

    private Rect ToTopLeft(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
}
