namespace Engine.Rendering;

/// <summary>
/// A viewpoint of the scene: its object's transform, a vertical field of view and an aspect ratio (the
/// screen's unless set). The first enabled camera tagged "MainCamera", or else the first enabled camera, is
/// <see cref="Main"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height; follows the screen until set.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;
        set => _aspect = value;
    }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var component in Scene.Components)
            {
                if (component is not Camera { IsActiveAndEnabled: true } camera) continue;
                if (camera.Owner.Tag == "MainCamera") return camera;
                first ??= camera;
            }
            return first;
        }
    }
}
