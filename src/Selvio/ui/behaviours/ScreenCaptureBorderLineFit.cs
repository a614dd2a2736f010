using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Outlines the screen-capture view with a thin chamfered line, redrawn whenever the screen size or the main
/// camera's part of the screen changes.
/// </summary>
public class ScreenCaptureBorderLineFit : Behaviour
{
    public LineRenderer? line;
    public int lastScreenSizeHeight, lastScreenSizeWidth;
    private (int Width, int Height) _lastCameraSize;

    protected override void OnStart()
    {
        Remember();
        CalculateBorderVertices();
    }

    protected override void OnUpdate()
    {
        if (Screen.Width == lastScreenSizeWidth && Screen.Height == lastScreenSizeHeight && CameraSize() == _lastCameraSize) return;
        Remember();
        CalculateBorderVertices();
    }

    private void Remember() => (lastScreenSizeWidth, lastScreenSizeHeight, _lastCameraSize) = (Screen.Width, Screen.Height, CameraSize());

    private static (int, int) CameraSize() => Camera.Main is { } camera ? (camera.PixelWidth, camera.PixelHeight) : (0, 0);

    /// <summary>The 21 points of the outline at the camera's depth, clockwise from the middle of the left edge.</summary>
    public void CalculateBorderVertices()
    {
        var camera = Camera.Main;
        if (line == null || camera == null) return;
        var z = camera.Transform.Forward.Z;
        var h = z * MathF.Tan(camera.FieldOfView / 2 * EngineMath.Deg2Rad);
        var w = h * camera.Aspect;
        line.StartWidth = line.EndWidth = 0.0055f;
        line.SetPositions(Outline(w, h, z));
    }

    public static Vector3[] Outline(float w, float h, float z)
    {
        const float a = 0.00375f, b = 0.003f;
        (float X, float Y)[] points =
        [
            (-w, 0), (-w, h - a), (-w, h - b), (-w + b, h), (-w + a, h), (0, h), (w - a, h), (w - b, h), (w, h - b), (w, h - a), (w, 0),
            (w, -h + a), (w, -h + b), (w - b, -h), (w - a, -h), (0, -h), (-w + a, -h), (-w + b, -h), (-w, -h + b), (-w, -h + a), (-w, 0),
        ];
        return points.Select(p => new Vector3(p.X, p.Y, z)).ToArray();
    }
}
