/*
 * Converts between world points and target pixels using a fresh view of the camera on each call,
 * so moving or resizing the camera between two calls changes the result.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Screen and world points of a camera: screen x, y in pixels of its target from the bottom-left, z the distance along its forward axis.</summary>
public static class CameraScreenPoints
{
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world)
    {
        var view = camera.CurrentView();
        var p = view.ToViewportPoint(world);
        return new Vector3(p.X * view.Width, p.Y * view.Height, view.DepthOf(world));
    }

    public static Vector3 ScreenToWorldPoint(this Camera camera, Vector3 screen)
    {
        var view = camera.CurrentView();
        float nx = 2 * screen.X / view.Width - 1, ny = 2 * screen.Y / view.Height - 1;
        // Without an inverse there is no ray, so the point falls back to the forward axis at the
        // asked depth.
        if (!Matrix4x4.Invert(view.ViewProjection, out var inverse)) return view.Position + view.Forward * screen.Z;
        var a = Unproject(new Vector4(nx, ny, 0, 1), inverse);
        var b = Unproject(new Vector4(nx, ny, 1, 1), inverse);
        var direction = b - a;
        float along = Vector3.Dot(direction, view.Forward);
        if (MathF.Abs(along) < 1e-12f) return a;
        // Fraction of the near-to-far segment: with planes at 0.3 and 1000, depth 10 gives 9.7 /
        // 999.7, about 0.0097.
        float s = (screen.Z - Vector3.Dot(a - view.Position, view.Forward)) / along;
        return a + direction * s;
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var w = Vector4.Transform(ndc, inverse);
        return new Vector3(w.X, w.Y, w.Z) / w.W;
    }
}
