using System.Numerics;

namespace Engine.Rendering;

/// <summary>What one render of a camera sees: its matrices and the size of its target.</summary>
public readonly struct CameraView
{
    public CameraView(Matrix4x4 view, Matrix4x4 projection, int width, int height, Vector3 position, Vector3 forward, Vector3 right, Vector3 up)
    {
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        Width = width;
        Height = height;
        Position = position;
        Forward = forward;
        Right = right;
        Up = up;
    }

    /// <summary>World to camera space (the camera looks along +z).</summary>
    public Matrix4x4 View { get; }

    /// <summary>Camera space to clip space (x, y in -1..1, z in 0..1 after the divide).</summary>
    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }

    /// <summary>The point's place in the target, 0..1 from the bottom-left corner.</summary>
    public Vector2 ToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (clip.W == 0) return new Vector2(0.5f, 0.5f);
        return new Vector2((clip.X / clip.W + 1) * 0.5f, (clip.Y / clip.W + 1) * 0.5f);
    }

    public float DepthOf(Vector3 world) => Vector3.Dot(world - Position, Forward);
}
