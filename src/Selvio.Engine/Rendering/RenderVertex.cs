using System.Numerics;

namespace Engine.Rendering;

/// <summary>One vertex as the backends draw it: world position, colour, texture coordinate (origin bottom-left).</summary>
public struct RenderVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public RenderVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
