/*
 * Keeps width keys sorted by time and reads a width between them. AddKey maintains the order that
 * Evaluate's forward scan relies on. Times outside the keys take the nearest end's value, and no
 * keys give 1.
 */
namespace Engine.Rendering;

/// <summary>A line's width along its length (0 at the start, 1 at the end), linear between keys.</summary>
public sealed class WidthCurve
{
    private readonly List<(float Time, float Value)> _keys = new();

    public WidthCurve(params (float Time, float Value)[] keys)
    {
        foreach (var key in keys) AddKey(key.Time, key.Value);
    }

    public static WidthCurve Constant(float value) => new((0, value), (1, value));

    public int KeyCount => _keys.Count;

    public void AddKey(float time, float value)
    {
        // A key with an equal time goes after the existing ones.
        var i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        _keys.Insert(i, (time, value));
    }

    public void Clear() => _keys.Clear();

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 1;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            if (time > _keys[i].Time) continue;
            var (t0, v0) = _keys[i - 1];
            var (t1, v1) = _keys[i];
            // Keys (0, 2) and (1, 4) at time 0.25 give 2 + 2 * 0.25 / 1 = 2.5.
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }
}
