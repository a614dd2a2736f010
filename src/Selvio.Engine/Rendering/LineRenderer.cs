using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A polyline drawn as a ribbon facing the camera: one pair of vertices per point, offset across the line
/// by half its width in the camera's plane, joined as a triangle strip (GPUs draw only thin lines).
/// Width is start width to end width times the width curve; colour runs from start colour to end colour.
/// Points are in the object's local space unless <see cref="UseWorldSpace"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[16];
    private RenderVertex[] _vertices = Array.Empty<RenderVertex>();
    private int[] _indices = Array.Empty<int>();
    private Vector3[] _world = Array.Empty<Vector3>();
    private float[] _along = Array.Empty<float>();

    private int _count;

    public int PositionCount
    {
        get => _count;
        set => SetPositionCount(Math.Max(0, value));
    }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public WidthCurve? WidthCurve { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; }

    /// <summary>One colour along the whole line.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public void SetPositions(Vector3[] positions)
    {
        SetPositionCount(positions.Length);
        positions.CopyTo(_positions, 0);
    }

    protected internal override void OnCloned()
    {
        _positions = (Vector3[])_positions.Clone();
        _vertices = Array.Empty<RenderVertex>();
        _indices = Array.Empty<int>();
        _world = Array.Empty<Vector3>();
        _along = Array.Empty<float>();
    }

    /// <summary>Changes the number of points; points kept keep their values, new ones are zero.</summary>
    public void SetPositionCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > _positions.Length) Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
        for (var i = _count; i < count; i++) _positions[i] = Vector3.Zero;
        _count = count;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {PositionCount}");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {PositionCount}");
        return _positions[index];
    }

    /// <summary>The points in use (valid until the count changes).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, PositionCount);

    /// <summary>The width at a fraction 0..1 of the line.</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * t) * (WidthCurve?.Evaluate(t) ?? 1);

    protected override bool Build(in CameraView view, Material material, out DrawItem item)
    {
        item = default;
        var n = PositionCount;
        if (n < 2) return false;
        Grow(ref _world, n);
        Grow(ref _along, n);
        Grow(ref _vertices, 2 * n);
        Grow(ref _indices, 6 * (n - 1));
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        // Widths are in the object's units, like its points.
        var scale = UseWorldSpace ? 1f : new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length();
        float length = 0;
        for (var i = 0; i < n; i++)
        {
            _world[i] = Vector3.Transform(_positions[i], toWorld);
            if (i > 0) length += Vector3.Distance(_world[i], _world[i - 1]);
            _along[i] = length;
        }
        var depth = 0f;
        var tint = material.Color;
        for (var i = 0; i < n; i++)
        {
            var t = length > 0 ? _along[i] / length : i / (float)(n - 1);
            var across = Across(view, i, n) * (WidthAt(t) * scale * 0.5f);
            var c = Color.Lerp(StartColor, EndColor, t);
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            var a = _world[i] + across;
            var b = _world[i] - across;
            _vertices[2 * i] = new RenderVertex(a, c, MapUv(view, material, a, new Vector2(t, 0)));
            _vertices[2 * i + 1] = new RenderVertex(b, c, MapUv(view, material, b, new Vector2(t, 1)));
            depth += view.DepthOf(_world[i]);
        }
        for (var i = 0; i < n - 1; i++)
        {
            var k = 6 * i;
            var v = 2 * i;
            _indices[k] = v;
            _indices[k + 1] = v + 1;
            _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 1;
            _indices[k + 4] = v + 3;
            _indices[k + 5] = v + 2;
        }
        item = Item(material, _vertices, 2 * n, _indices, 6 * (n - 1), depth / n);
        return true;
    }

    /// <summary>
    /// The unit direction across the line at point i in the camera's plane, from the nearest distinct
    /// neighbours (repeated points, as at doubled corners, share their neighbours' direction).
    /// </summary>
    private Vector3 Across(in CameraView view, int i, int n)
    {
        var p = _world[i];
        var prev = i;
        while (prev > 0 && (_world[prev] - p).LengthSquared() < 1e-12f) prev--;
        var next = i;
        while (next < n - 1 && (_world[next] - p).LengthSquared() < 1e-12f) next++;
        var dir = _world[next] - _world[prev];
        var dx = Vector3.Dot(dir, view.Right);
        var dy = Vector3.Dot(dir, view.Up);
        var len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-12f) return view.Up;
        return (view.Right * -dy + view.Up * dx) / len;
    }
}
