using System.Numerics;
using Engine;

/// <summary>
/// What the draw-area input needs of the focused context's scene manager: the current tool symbol, the
/// mapping of screen positions into the render texture and the scene, and whether a receiver's rectangle
/// holds a render-texture position.
/// </summary>
public interface IDrawAreaScene
{
    /// <summary>The current tool symbol's object, or null.</summary>
    SceneObject? CurrentToolObject { get; }

    /// <summary>The current tool draws a 3D line: drags start at once.</summary>
    bool CurrentToolIs3DLine { get; }

    /// <summary>The scene manager's object is active (the magnifier shows only then).</summary>
    bool Active { get; }

    /// <summary>A screen position (pixels) in the render texture; out of bounds when outside the picture.</summary>
    Vector2 ScreenPosToRenderTextureScreenPos(Vector3 screen, out bool outOfBounds);

    /// <summary>A screen position (pixels) in the scene's coordinates.</summary>
    Vector3 MousePosInRenderTextureWorldspace(Vector3 screen, out bool outOfBounds);

    /// <summary>The receiver's rectangle, seen through the context's view camera, holds the render-texture position.</summary>
    bool Contains(object receiver, Vector2 renderTexturePosition);
}
