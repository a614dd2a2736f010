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
    private int _start, _count;

    public GraphSeries(GraphKind kind, int capacity, Color color)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a series holds at least one value");
        (Kind, Color, _values) = (kind, color, new float[capacity]);
    }

    public GraphKind Kind { get; }

    public Color Color { get; set; }

    /// <summary>A line's width in canvas units.</summary>
    public float Thickness { get; set; } = 2f;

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

    /// <summary>Adds a value at the newest end; a full series drops its oldest. A value that is not a number counts as 0.</summary>
    public void Add(float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        if (_count < _values.Length) _values[(_start + _count++) % _values.Length] = value;
        else
        {
            _values[_start] = value;
            _start = (_start + 1) % _values.Length;
        }
    }

    /// <summary>Replaces the values (the last <see cref="Capacity"/> of them when there are more).</summary>
    public void Set(ReadOnlySpan<float> values)
    {
        Clear();
        foreach (var value in values) Add(value);
    }

    public void Clear() => _start = _count = 0;
}
