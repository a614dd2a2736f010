using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A graph of one or more series: lines and bars over a shared value axis, with the axis's lowest and
/// highest values written at the left and a few labels under the plot (<see cref="XLabels"/>, spread evenly
/// from its left edge to its right). Value i of every series sits in slot i of <see cref="Slots"/> (the
/// longest series' capacity unless set), so a series that fills up grows from the left. The axis runs from
/// <see cref="MinValue"/> to <see cref="MaxValue"/> where they are set, otherwise over the data (from 0 up
/// with <see cref="FromZero"/>). Once drawn, drawing again allocates nothing while the axis's ends keep
/// their labels: their texts are made anew only when an end moves.
/// </summary>
public sealed class Graph : Graphic
{
    private List<GraphSeries> _series = new();
    private TextBlock _minBlock = new(), _maxBlock = new();
    private List<TextBlock> _xBlocks = new();
    private float _labelledMin = float.NaN, _labelledMax = float.NaN;
    private string _minLabel = "", _maxLabel = "";

    public Graph() => Color = new Color(1, 1, 1, 0.04f);

    public IReadOnlyList<GraphSeries> Series => _series;

    /// <summary>A copy draws series of its own: what is plotted on one graph of a template is not every copy's.</summary>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        _series = _series.Select(s => s.Copy()).ToList();
        (_minBlock, _maxBlock, _xBlocks) = (new TextBlock(), new TextBlock(), new List<TextBlock>());
        (_labelledMin, _labelledMax) = (float.NaN, float.NaN);
    }

    public GraphSeries AddSeries(GraphKind kind, int capacity, Color color)
    {
        var series = new GraphSeries(kind, capacity, color);
        _series.Add(series);
        return series;
    }

    public float? MinValue { get; set => UiChanges.Set(ref field, value); }
    public float? MaxValue { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Without a set minimum, the axis starts at 0 unless the data go below it.</summary>
    public bool FromZero { get; set => UiChanges.Set(ref field, value); } = true;

    /// <summary>Slots across the plot; 0: the largest capacity among the series.</summary>
    public int Slots { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Labels under the plot, the first at its left edge and the last at its right.</summary>
    public string[] XLabels { get; set => UiChanges.Set(ref field, value); } = [];

    /// <summary>How the axis's ends are written (a .NET number format) and the unit after them.</summary>
    public string ValueFormat { get; set => UiChanges.Set(ref field, value); } = "0";
    public string Unit { get; set => UiChanges.Set(ref field, value); } = "";

    public Color AxisColor { get; set => UiChanges.Set(ref field, value); } = new(1, 1, 1, 0.45f);
    public Color LabelColor { get; set => UiChanges.Set(ref field, value); } = new(0.8f, 0.82f, 0.86f);
    public float LabelSize { get; set => UiChanges.Set(ref field, value); } = 13f;

    /// <summary>The column left of the plot that holds the value labels, and the row under it for the x labels, in canvas units.</summary>
    public float LabelWidth { get; set => UiChanges.Set(ref field, value); } = 56f;
    public float LabelHeight { get; set => UiChanges.Set(ref field, value); } = 20f;

    /// <summary>A bar's share of its slot (the bar series of a slot share it side by side).</summary>
    public float BarFraction { get; set => UiChanges.Set(ref field, value); } = 0.7f;

    /// <summary>The labels at the axis's ends as last drawn.</summary>
    public string MinLabel => _minLabel;
    public string MaxLabel => _maxLabel;

    /// <summary>The value axis's ends for the data now held.</summary>
    public (float Min, float Max) Range()
    {
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        foreach (var series in _series)
            for (var i = 0; i < series.Count; i++)
            {
                min = MathF.Min(min, series[i]);
                max = MathF.Max(max, series[i]);
            }
        if (float.IsPositiveInfinity(min)) (min, max) = (0f, 1f);
        if (FromZero) (min, max) = (MathF.Min(min, 0f), MathF.Max(max, 0f));
        if (MinValue is { } fixedMin) min = fixedMin;
        if (MaxValue is { } fixedMax) max = fixedMax;
        if (max <= min) max = min + 1f;
        return (min, max);
    }

    /// <summary>The plot's rectangle inside a graph laid out at <paramref name="rect"/> (pixels, origin bottom-left).</summary>
    public Rect PlotRect(Rect rect, Vector2 scale)
    {
        var left = LabelWidth * scale.X;
        var bottom = LabelHeight * scale.Y;
        // Half a label's height above: the top value's label is centred on the plot's top edge.
        var top = LabelSize * 0.6f * scale.Y;
        return new Rect(rect.X + left, rect.Y + bottom, MathF.Max(0f, rect.Width - left), MathF.Max(0f, rect.Height - bottom - top));
    }

    protected internal override void Populate(UiDrawContext context)
    {
        var full = context.Rect;
        var scale = context.Scale;
        var plot = PlotRect(full, scale);
        var uv = new Rect(0, 0, 1, 1);
        context.AddQuad(plot, Color, null, uv);
        var (min, max) = Range();
        DrawSeries(context, plot, min, max);

        var axis = MathF.Max(1f, scale.Y);
        context.AddQuad(new Rect(plot.X - axis, plot.Y, axis, plot.Height), AxisColor, null, uv);
        context.AddQuad(new Rect(plot.X - axis, plot.Y - axis, plot.Width + axis, axis), AxisColor, null, uv);

        if (min != _labelledMin || max != _labelledMax)
        {
            (_labelledMin, _labelledMax) = (min, max);
            _minLabel = min.ToString(ValueFormat, CultureInfo.InvariantCulture) + Unit;
            _maxLabel = max.ToString(ValueFormat, CultureInfo.InvariantCulture) + Unit;
        }
        var lineHeight = context.Measurer.LineHeight(LabelSize * scale.Y);
        var gap = 6f * scale.X;
        var column = new Rect(full.X, 0, MathF.Max(0f, plot.X - full.X - gap), lineHeight);
        Text(context, _maxBlock, _maxLabel, column with { Y = plot.YMax - lineHeight / 2 }, TextAnchor.MiddleRight);
        Text(context, _minBlock, _minLabel, column with { Y = plot.Y - lineHeight / 2 }, TextAnchor.MiddleRight);

        var labels = XLabels ?? [];
        while (_xBlocks.Count < labels.Length) _xBlocks.Add(new TextBlock());
        if (labels.Length > 0)
        {
            var width = labels.Length > 1 ? plot.Width / (labels.Length - 1) : plot.Width;
            for (var i = 0; i < labels.Length; i++)
            {
                var x = labels.Length > 1 ? plot.X + width * i : plot.X + plot.Width / 2;
                // The end labels stay inside the plot's width; the ones between are centred on their place.
                var alignment = labels.Length > 1 && i == 0 ? TextAnchor.UpperLeft : labels.Length > 1 && i == labels.Length - 1 ? TextAnchor.UpperRight : TextAnchor.UpperCenter;
                var box = alignment switch
                {
                    TextAnchor.UpperLeft => new Rect(x, full.Y, width, plot.Y - full.Y - axis),
                    TextAnchor.UpperRight => new Rect(x - width, full.Y, width, plot.Y - full.Y - axis),
                    _ => new Rect(x - width / 2, full.Y, width, plot.Y - full.Y - axis),
                };
                Text(context, _xBlocks[i], labels[i] ?? "", box, alignment);
            }
        }
        context.Rect = full;
    }

    private void DrawSeries(UiDrawContext context, Rect plot, float min, float max)
    {
        var slots = Slots;
        var bars = 0;
        foreach (var series in _series)
        {
            if (Slots <= 0) slots = Math.Max(slots, series.Capacity);
            if (series.Kind == GraphKind.Bars) bars++;
        }
        if (slots <= 0 || plot.Width <= 0f || plot.Height <= 0f) return;
        var slot = plot.Width / slots;
        var span = max - min;
        var uv = new Rect(0, 0, 1, 1);
        var bar = 0;
        foreach (var series in _series)
        {
            // More values than slots: the newest fill them.
            var count = Math.Min(series.Count, slots);
            var first = series.Count - count;
            if (series.Kind == GraphKind.Bars)
            {
                var barWidth = slot * Math.Clamp(BarFraction, 0.05f, 1f) / bars;
                var offset = slot * (1f - Math.Clamp(BarFraction, 0.05f, 1f)) / 2 + barWidth * bar++;
                var baseline = Y(plot, Math.Clamp(0f, min, max), min, span);
                for (var i = 0; i < count; i++)
                {
                    var top = Y(plot, series[first + i], min, span);
                    context.AddQuad(Rect.MinMax(plot.X + slot * i + offset, MathF.Min(baseline, top), plot.X + slot * i + offset + barWidth, MathF.Max(baseline, top)),
                        series.ColorAt(first + i), null, uv);
                }
                continue;
            }
            var thickness = MathF.Max(1f, series.Thickness * context.Scale.Y);
            for (var i = 1; i < count; i++)
            {
                var from = new Vector2(plot.X + slot * (i - 0.5f), Y(plot, series[first + i - 1], min, span));
                var to = new Vector2(plot.X + slot * (i + 0.5f), Y(plot, series[first + i], min, span));
                var length = Vector2.Distance(from, to) + thickness;
                var middle = (from + to) / 2;
                var degrees = MathF.Atan2(to.Y - from.Y, to.X - from.X) * EngineMath.Rad2Deg;
                context.AddQuad(new Rect(middle.X - length / 2, middle.Y - thickness / 2, length, thickness), series.Color, null, uv, degrees, middle);
            }
            if (count == 1)
                context.AddQuad(new Rect(plot.X + slot * 0.5f - thickness, Y(plot, series[first], min, span) - thickness, thickness * 2, thickness * 2), series.Color, null, uv);
        }
    }

    /// <summary>A value's height on the plot; values beyond a set range stay on its edges.</summary>
    private static float Y(Rect plot, float value, float min, float span) => plot.Y + plot.Height * Math.Clamp((value - min) / span, 0f, 1f);

    private void Text(UiDrawContext context, TextBlock block, string text, Rect box, TextAnchor alignment)
    {
        if (text.Length == 0 || box.Width <= 0f) return;
        context.Rect = box;
        context.AddText(block, text, LabelSize, alignment, false, 1f, LabelColor, true);
    }
}
