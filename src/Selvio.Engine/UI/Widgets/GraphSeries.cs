namespace Engine.UI;

public enum GraphKind
{
    /// <summary>Points joined by straight segments.</summary>
    Line,

    /// <summary>One bar per value, up from the bottom of the value axis.</summary>
    Bars,
}

/// <summary>
/// The values of one series of a <see cref="Graph"/>, oldest first, at most <see cref="Capacity"/> of them:
/// adding to a full series drops its oldest value, so a graph of the last N samples keeps one fixed
/// buffer and allocates nothing as samples arrive.
/// </summary>
public sealed class GraphSeries
{
    private readonly float[] _values;
    private Color[]? _colors;
    private int _start, _count;

    public GraphSeries(GraphKind kind, int capacity, Color color)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a series holds at least one value");
        (Kind, Color, _values) = (kind, color, new float[capacity]);
    }

    public GraphKind Kind { get; }

    public Color Color { get; set => UiChanges.Set(ref field, value); }

    /// <summary>A line's width in canvas units.</summary>
    public float Thickness { get; set => UiChanges.Set(ref field, value); } = 2f;

    public int Capacity => _values.Length;

    public int Count => _count;

    /// <summary>The value <paramref name="index"/> places from the oldest.</summary>
    public float this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _values[(_start + index) % _values.Length];
        }
    }

    /// <summary>The colour value <paramref name="index"/> is drawn in: its own when it was added with one, else the series'.</summary>
    public Color ColorAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _colors?[(_start + index) % _values.Length] ?? Color;
    }

    /// <summary>Adds a value at the newest end; a full series drops its oldest. A value that is not a number counts as 0.</summary>
    public void Add(float value) => Add(value, null);

    /// <summary>Adds a value drawn in a colour of its own (a bar coloured by its grade, say).</summary>
    public void Add(float value, Color color) => Add(value, (Color?)color);

    private void Add(float value, Color? color)
    {
        if (!float.IsFinite(value)) value = 0f;
        int slot;
        if (_count < _values.Length) slot = (_start + _count++) % _values.Length;
        else
        {
            slot = _start;
            _start = (_start + 1) % _values.Length;
        }
        _values[slot] = value;
        UiChanges.Mark();
        if (color is { } c) (_colors ??= CreateColors())[slot] = c;
        else if (_colors != null) _colors[slot] = Color;
    }

    private Color[] CreateColors()
    {
        var colors = new Color[_values.Length];
        Array.Fill(colors, Color);
        return colors;
    }

    /// <summary>Replaces the values (the last <see cref="Capacity"/> of them when there are more).</summary>
    public void Set(ReadOnlySpan<float> values)
    {
        Clear();
        foreach (var value in values) Add(value);
    }

    public void Clear()
    {
        _start = _count = 0;
        UiChanges.Mark();
    }

    /// <summary>A series of the same kind, colour and values that changes on its own.</summary>
    public GraphSeries Copy()
    {
        var copy = new GraphSeries(Kind, Capacity, Color) { Thickness = Thickness };
        for (var i = 0; i < _count; i++) copy.Add(this[i], ColorAt(i));
        return copy;
    }
}
