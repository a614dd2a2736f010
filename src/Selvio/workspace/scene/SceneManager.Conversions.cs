using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Pointer and scene positions between the main screen, the session's view port, the context's render
/// texture and the scene: outside AR the pointer lies on the drawing canvas (z = 0), in AR in the air at the
/// air-draw distance.
/// </summary>
public sealed partial class SceneManager
{
    /// <summary>The screen position of the view port's lower-left corner, refreshed by every pointer mapping.</summary>
    public Vector3 screenShiftCorrection;

    private ViewPort? SessionViewPort => myContext?.mySession?.sessionViewPort;

    /// <summary>
    /// The part of the screen the view port's camera draws into (the whole screen, or the shared view's place)
    /// and the picture's corner inside it: the picture lies centred in that part.
    /// </summary>
    private (Vector2 Size, Vector3 Corner) ShownArea()
    {
        var area = SessionViewPort?.mainCamera?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        return (area.Size, screenShiftCorrection - new Vector3(area.Position, 0));
    }

    public Vector3 ScreenToRendertextureScreenConversion(Vector3 p)
    {
        if (Renderer?.renderTexture is not { } rt) return p;
        var (size, o) = ShownArea();
        return new Vector3(p.X * rt.Width / (size.X - 2 * o.X), p.Y * rt.Height / (size.Y - 2 * o.Y), p.Z);
    }

    public Vector3 RendertextureScreenToMainScreenConversion(Vector3 p)
    {
        if (Renderer?.renderTexture is not { } rt) return p;
        var (size, o) = ShownArea();
        return new Vector3(p.X / (rt.Width / (size.X - 2 * o.X)), p.Y / (rt.Height / (size.Y - 2 * o.Y)), p.Z);
    }

    public Vector3 ViewPortToMainScreen(Vector3 p) => SessionViewPort?.ViewPortToMainScreen(p) ?? p;

    /// <summary>A main-screen position in render-texture pixels; out of bounds outside the picture.</summary>
    public Vector2 ScreenPosToRenderTextureScreenPos(Vector3 p, out bool outOfBounds)
    {
        var q = p;
        if (SessionViewPort is { } port) q = port.MainCameraConvertMousePosFromScreenToViewPort(p, out screenShiftCorrection);
        else screenShiftCorrection = Vector3.Zero;
        var r = ScreenToRendertextureScreenConversion(q);
        var rt = Renderer?.renderTexture;
        outOfBounds = rt == null || r.X < 0 || r.Y < 0 || r.X > rt.Width || r.Y > rt.Height;
        return new Vector2(r.X, r.Y);
    }

    /// <summary>A main-screen position in the scene: on the canvas outside AR, in the air in AR.</summary>
    public Vector3 MousePosInRenderTextureWorldspace(Vector3 pointer, out bool outOfBounds)
    {
        var rt = ScreenPosToRenderTextureScreenPos(pointer, out outOfBounds);
        mouseHasZ = false;
        var camera = Renderer?.viewCamera;
        var scene = myContext?.scene;
        if (camera == null || Renderer?.renderTexture == null || scene == null || !scene.HasOwner)
        {
            outOfBounds = true;
            return Vector3.Zero;
        }
        if (!arMode)
        {
            // The canvas is the scene object's own plane.
            var (origin, direction) = camera.ScreenPointToRay(rt);
            var toLocal = Invert(scene.Transform.LocalToWorldMatrix);
            var o = Vector3.Transform(origin, toLocal);
            var d = Vector3.TransformNormal(direction, toLocal);
            if (MathF.Abs(d.Z) < 1e-12f) return o with { Z = 0 };
            var hit = o + d * (-o.Z / d.Z);
            return hit with { Z = 0 };
        }
        // In AR: on the surface the depth image gives, else in the air at the air-draw distance.
        return ArPointer(rt) ?? Vector3.Zero;
    }

    /// <summary>A world position of the scene on the main screen, through the render texture and the view port.</summary>
    public Vector2 SceneWorldCoordinatesToMainScreen(Vector3 w)
    {
        var camera = Renderer?.viewCamera;
        if (camera == null) return new Vector2(w.X, w.Y);
        var onScreen = ViewPortToMainScreen(RendertextureScreenToMainScreenConversion(camera.WorldToScreenPoint(w) with { Z = 0 }));
        return new Vector2(onScreen.X, onScreen.Y);
    }

    private static Matrix4x4 Invert(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    // ---- The draw area's view of this scene ----

    SceneObject? IDrawAreaScene.CurrentToolObject => curActiveSymbol is { HasOwner: true } s ? s.Owner : null;

    bool IDrawAreaScene.CurrentToolIs3DLine => curActiveSymbol is SymbolDrawing3D;

    bool IDrawAreaScene.Active => HasOwner && Owner.ActiveInHierarchy;

    Vector2 IDrawAreaScene.ScreenPosToRenderTextureScreenPos(Vector3 screen, out bool outOfBounds) => ScreenPosToRenderTextureScreenPos(screen, out outOfBounds);

    /// <summary>A receiver's rectangle is its quad (on its object or its "Visual" child) as the view camera sees it.</summary>
    bool IDrawAreaScene.Contains(object receiver, Vector2 renderTexturePosition)
    {
        var camera = Renderer?.viewCamera;
        if (camera == null || receiver is not Component { HasOwner: true } c) return false;
        var quad = c.Owner.GetComponent<MeshRenderer>() ?? c.Owner.Children.FirstOrDefault(o => o.Name == SymbolIcon.VisualName)?.GetComponent<MeshRenderer>();
        if (quad == null) return false;
        var world = quad.Transform.LocalToWorldMatrix;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in QuadCorners)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, world));
            (xMin, yMin, xMax, yMax) = (MathF.Min(xMin, p.X), MathF.Min(yMin, p.Y), MathF.Max(xMax, p.X), MathF.Max(yMax, p.Y));
        }
        return renderTexturePosition.X >= xMin && renderTexturePosition.X <= xMax && renderTexturePosition.Y >= yMin && renderTexturePosition.Y <= yMax;
    }

    private static readonly Vector3[] QuadCorners = { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };
}
