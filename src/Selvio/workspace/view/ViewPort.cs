using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Shows a context's rendered picture on a quad 10 units in front of a camera, sized to fill that camera's
/// view without cropping: the main camera for the session's view, or a camera of its own (the recorder's).
/// Main thread only.
/// </summary>
public class ViewPort : Behaviour
{
    public const float CAMERAZPOS = 10;

    /// <summary>The render layer of a picture shown on the main screen, and of one shown by an own camera.</summary>
    public const int MainScreenLayer = 5, OwnCameraLayer = 9;

    public WorkspaceRenderer? workspaceRenderer;

    // Template.
    public Transform? backgroundQuadTransform;
    public MeshRenderer? backgroundQuadMeshRenderer;
    public Material? backgroundMaterial;
    public Camera? renderCamera;

    public Material? editedBackgroundMaterial;
    public bool mainRenderCamera = true;
    public Camera? mainCamera;
    public float frustumHeight = 1;
    public int customScreenWidth = 1, customScreenHeight = 1;

    /// <summary>The scene's main camera; taken at the start step.</summary>
    public static Func<Camera?>? FindMainCamera;

    protected override void OnStart() => mainCamera ??= FindMainCamera?.Invoke();

    protected override void OnDestroyed() => editedBackgroundMaterial?.Destroy();

    public void LinkToWorkspaceContext(WorkspaceContext context, bool mainRenderCamera)
    {
        Owner.SetActive(true);
        workspaceRenderer = context.workspaceRenderer;
        InitBackgroundMaterial();
        editedBackgroundMaterial!.MainTexture = workspaceRenderer?.renderTexture;
        this.mainRenderCamera = mainRenderCamera;
    }

    public void Unlink() => Owner.SetActive(false);

    public void InitBackgroundMaterial()
    {
        editedBackgroundMaterial?.Destroy();
        editedBackgroundMaterial = new Material(backgroundMaterial ?? new Material { AlphaBlend = false });
        if (backgroundQuadMeshRenderer != null) backgroundQuadMeshRenderer.Material = editedBackgroundMaterial;
    }

    public void SetCustomScreenSize(int width, int height)
    {
        customScreenWidth = width;
        customScreenHeight = height;
    }

    protected override void OnUpdate() => UpdateCameraData();

    /// <summary>Places and sizes the quad for the picture; follows a re-created render texture.</summary>
    public void UpdateCameraData()
    {
        var renderer = workspaceRenderer;
        if (renderer == null) return;
        var camera = mainRenderCamera ? mainCamera ??= FindMainCamera?.Invoke() : renderCamera;
        if (camera == null) return;
        int width, height;
        if (mainRenderCamera)
        {
            if (renderer.viewCamera != null) renderer.viewCamera.Depth = 50;
            SetLayer(renderer.Owner, MainScreenLayer);
            // The main camera's screen: the whole window, or the part of it given to the shared view.
            width = camera.PixelWidth;
            height = camera.PixelHeight;
        }
        else
        {
            if (renderer.viewCamera != null) renderer.viewCamera.Depth = 0;
            SetLayer(renderer.Owner, OwnCameraLayer);
            width = customScreenWidth;
            height = customScreenHeight;
        }
        if (backgroundQuadTransform != null)
        {
            backgroundQuadTransform.Position = camera.Transform.Position + camera.Transform.Forward * CAMERAZPOS;
            backgroundQuadTransform.Rotation = camera.Transform.Rotation;
        }
        frustumHeight = FrustumHeight(renderer.toBeViewedInAspect, width / (float)height, camera.FieldOfView);
        var a = renderer.toBeViewedInAspect;
        var z = mainRenderCamera ? renderer.arZoomFactor : 1;
        if (backgroundQuadTransform != null) backgroundQuadTransform.LocalScale = new Vector3(z * frustumHeight * a, z * frustumHeight, 1);
        if (editedBackgroundMaterial != null && !ReferenceEquals(editedBackgroundMaterial.MainTexture, renderer.renderTexture))
            editedBackgroundMaterial.MainTexture = renderer.renderTexture;
    }

    /// <summary>
    /// A screen position relative to the picture's lower-left corner, undoing the AR zoom about the picture's
    /// centre; <paramref name="corner"/> gets that corner's screen position. Without renderer or main camera
    /// the position is kept and the corner is zero.
    /// </summary>
    public Vector3 MainCameraConvertMousePosFromScreenToViewPort(Vector3 p, out Vector3 corner)
    {
        if (!Corner(out corner, out var d, out var z)) return p;
        return d + (p - corner - d) / z;
    }

    /// <summary>The inverse of <see cref="MainCameraConvertMousePosFromScreenToViewPort"/>: a picture position on the screen.</summary>
    public Vector3 ViewPortToMainScreen(Vector3 p)
    {
        if (!Corner(out var k, out var d, out var z)) return p;
        return d + (p + k - d) / z;
    }

    private bool Corner(out Vector3 corner, out Vector3 toCentre, out float zoom)
    {
        corner = toCentre = Vector3.Zero;
        zoom = 1;
        var renderer = workspaceRenderer;
        var camera = mainCamera ??= FindMainCamera?.Invoke();
        if (renderer == null || camera == null) return false;
        var h = frustumHeight;
        var a = renderer.toBeViewedInAspect;
        zoom = renderer.arZoomFactor == 0 ? 1 : renderer.arZoomFactor;
        var t = camera.Transform;
        corner = camera.WorldToScreenPoint(t.Position + Vector3.Transform(new Vector3(-h * a / 2, -h / 2, CAMERAZPOS), t.Rotation)) with { Z = 0 };
        var centre = camera.WorldToScreenPoint(t.Position + t.Forward * CAMERAZPOS) with { Z = 0 };
        toCentre = centre - corner;
        return true;
    }

    /// <summary>
    /// The quad's height at 10 units: the view's height there, reduced when the picture (aspect a) is wider
    /// than the view (aspect s), so that it fits the width instead.
    /// </summary>
    public static float FrustumHeight(float a, float s, float fieldOfView)
    {
        var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        return 20 * t / (a > s ? a / s : 1);
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
    }
}
