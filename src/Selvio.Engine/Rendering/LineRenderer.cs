using System.Numerics;

namespace Engine.Rendering;

/// <summary>A polyline through points (local to its object), its width going from <see cref="StartWidth"/> to <see cref="EndWidth"/>.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();
}
