using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Draws one context's picture off screen: the background frame on a quad in front of the context's view
/// camera with the context's annotation layer before it, into the context's render texture, only when a
/// render was requested. Flat frames fill the camera's view; AR frames take the frame's camera pose.
/// Main thread only.
/// </summary>
public class WorkspaceRenderer : Behaviour
{
    /// <summary>The "please update" notice was given in this run already.</summary>
    public static bool ARSelvioUpdateRequested;

    /// <summary>Opens the maker's update page; connected by the main scene.</summary>
    public static Action? OpenUpdatePage;

    // Template.
    public Camera? viewCamera;
    public Transform? backgroundQuadTransform;
    public MeshRenderer? backgroundQuadMeshRenderer;
    public Material? backgroundMaterial, arMaterial, eraseMaterial;

    public WorkspaceContext? context;
    public Mesh? customMesh;
    public readonly Vector3[] meshVertices = { new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0) };
    public RenderTexture? renderTexture;
    public Material? editedMaterial, editedEraseMaterial;
    public bool materialIniatialized, arMaterialIniatialized;
    public bool oldTextureIsTemporary, currentTextureIsTemporary;
    public int sourceContentWidth, sourceContentHeight;
    public float arZoomFactor = 1;
    public int updateRequested;
    public BackgroundMetadata? meta;
    public float toBeViewedInAspect = 1, aspectRatio = 1, backGroundTextureAspect = 1;
    public bool arSetup;

    /// <summary>
    /// A context drew a camera frame into its picture for the first time: the frame's metadata, with its
    /// capture time, and when it was drawn (corrected wall-clock ms). Main thread; how old frames are when
    /// they show is measured from it.
    /// </summary>
    public static event Action<BackgroundMetadata, long>? CameraFrameDrawn;

    /// <summary>The metadata of the frame last reported as drawn.</summary>
    private BackgroundMetadata? _drawnMeta;

    /// <summary>The frame texture shown now.</summary>
    private ITexture? _shownTexture;

    /// <summary>The flat set-up's quad: centred on its object, so it turns about the view axis in place.</summary>
    private Mesh? _flatMesh;

    public void RequestUpdate() => updateRequested = 2;

    public Material? GetEraseMaterial() => editedEraseMaterial;

    protected override void OnActivate()
    {
        customMesh = Mesh.CreateQuad(meshVertices);
        _flatMesh ??= Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
        if (backgroundQuadMeshRenderer != null && backgroundQuadMeshRenderer.Mesh == null) backgroundQuadMeshRenderer.Mesh = _flatMesh;
        if (viewCamera != null)
        {
            viewCamera.TargetTexture = renderTexture;
            viewCamera.Enabled = false;
        }
    }

    protected override void OnLateUpdate()
    {
        if (updateRequested <= 0) return;
        updateRequested--;
        RenderContext();
    }

    protected override void OnDeactivate() => ReleaseAll();

    protected override void OnDestroyed() => ReleaseAll();

    private void ReleaseAll()
    {
        renderTexture?.Dispose();
        renderTexture = null;
        if (viewCamera != null) viewCamera.TargetTexture = null;
        if (currentTextureIsTemporary) DestroyTexture(_shownTexture);
        _shownTexture = null;
        if (arMaterialIniatialized) editedMaterial?.Destroy();
        if (materialIniatialized)
        {
            editedMaterial?.Destroy();
            editedEraseMaterial?.Destroy();
        }
        editedMaterial = editedEraseMaterial = null;
        materialIniatialized = arMaterialIniatialized = false;
    }

    /// <summary>Renders once into <paramref name="target"/>, or into the context's render texture.</summary>
    public void RenderContext(RenderTexture? target = null)
    {
        if (viewCamera == null) return;
        viewCamera.TargetTexture = target ?? renderTexture;
        if (viewCamera.TargetTexture == null) return;
        if (!arSetup) SetupErase();
        MicrophoneCapture.PollMicrophone();
        viewCamera.Render();
        MicrophoneCapture.PollMicrophone();
        var drawnInPicture = viewCamera.TargetTexture == renderTexture;
        viewCamera.TargetTexture = renderTexture;
        if (drawnInPicture && meta is { captureTime: not null } frame && !ReferenceEquals(frame, _drawnMeta))
        {
            _drawnMeta = frame;
            CameraFrameDrawn?.Invoke(frame, UnixTime.GenerateCorrectedTimestamp());
        }
    }

    /// <summary>Sizes the render texture for a frame; re-creates it only when the size changes.</summary>
    public void ResizeRenderTexture(ITexture frame)
    {
        var (w, h) = RenderTextureSize(frame.Width, frame.Height, meta?.deviceOrientation ?? 0, Screen.Height);
        sourceContentWidth = frame.Width;
        sourceContentHeight = frame.Height;
        if (renderTexture != null && renderTexture.Width == w && renderTexture.Height == h) return;
        renderTexture?.Dispose();
        renderTexture = new RenderTexture(w, h) { WrapMode = TextureWrapMode.Clamp, Name = "context picture" };
        if (viewCamera != null) viewCamera.TargetTexture = renderTexture;
    }

    /// <summary>
    /// The render texture size for a frame of <paramref name="width"/> x <paramref name="height"/>: the upright
    /// size, doubled for frames up to 1280 wide, capped at the screen's height, small frames raised to a height
    /// of 960, and never below the upright size.
    /// </summary>
    public static (int Width, int Height) RenderTextureSize(int width, int height, int deviceOrientation, int screenHeight)
    {
        var turned = deviceOrientation == 90 || deviceOrientation == 270;
        var uw = turned ? height : width;
        var uh = turned ? width : height;
        var aspect = uw / (float)uh;
        var doubled = width <= 1280;
        int w = doubled ? 2 * uw : uw, h = doubled ? 2 * uh : uh;
        if (h > screenHeight)
        {
            h = screenHeight;
            w = (int)MathF.Round(aspect * h, MidpointRounding.ToEven);
        }
        if (width <= 999 && height <= 999 && h <= 959)
        {
            h = 960;
            w = (int)MathF.Round(aspect * 960, MidpointRounding.ToEven);
        }
        if (w < uw || h < uh) (w, h) = (uw, uh);
        return (w, h);
    }

    /// <summary>The flat set-up: the frame fills the camera's view at its far end, the annotations 5 units out.</summary>
    public void SetupWith2DMode(BackgroundMetadata metadata, ITexture texture, bool temporary)
    {
        arSetup = false;
        meta = metadata;
        arZoomFactor = 1;
        currentTextureIsTemporary = temporary;
        ResizeRenderTexture(texture);
        if (!materialIniatialized)
        {
            editedMaterial = new Material(backgroundMaterial ?? new Material { AlphaBlend = false });
            if (backgroundQuadMeshRenderer != null) backgroundQuadMeshRenderer.Material = editedMaterial;
            editedEraseMaterial = new Material(eraseMaterial ?? new Material(RenderPass.ScreenMappedTexture));
            materialIniatialized = true;
        }
        backGroundTextureAspect = texture.Height / (float)texture.Width;
        var camera = viewCamera!;
        var dist = camera.FarClipPlane - 1;
        var orientation = ((metadata.deviceOrientation % 360) + 360) % 360;
        if (backgroundQuadTransform != null)
        {
            // The quad is a child of the view camera (template).
            backgroundQuadTransform.LocalPosition = new Vector3(0, 0, dist);
            backgroundQuadTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, orientation * MathF.PI / 180f);
            if (backgroundQuadMeshRenderer != null) backgroundQuadMeshRenderer.Mesh = _flatMesh;
        }
        var t = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var d = 2 * dist * t;
        float e;
        Vector3 scale;
        if (orientation == 90 || orientation == 270)
        {
            e = texture.Height / (float)texture.Width;
            scale = new Vector3(-d, -d * e, 1);
        }
        else
        {
            e = texture.Width / (float)texture.Height;
            scale = new Vector3(d * e, d, 1);
        }
        if (metadata.verticalFlip) scale.X = -scale.X;
        if (backgroundQuadTransform != null) backgroundQuadTransform.LocalScale = scale;
        toBeViewedInAspect = aspectRatio = e;
        texture.WrapMode = TextureWrapMode.Clamp;
        ReplaceShownTexture(texture);
        editedMaterial!.MainTexture = texture;
        editedEraseMaterial!.MainTexture = texture;
        var sceneObject = context?.scene;
        if (sceneObject != null && sceneObject.HasOwner)
        {
            var k = t * 10 * e / 1000;
            var pose = metadata.cameraPose.GetPosition();
            sceneObject.Transform.LocalPosition = camera.Transform.Position + camera.Transform.Forward * 5 + pose * k;
            sceneObject.Transform.LocalScale = new Vector3(k);
        }
        oldTextureIsTemporary = temporary;
    }

    /// <summary>The projection set-up: AR poses of set-up 1 to 3; other ids give the update notice.</summary>
    public void SetupWithProjectionMatrix(BackgroundMetadata metadata, ITexture texture, bool temporary)
    {
        arSetup = true;
        var id = metadata.cameraPose.setupId;
        if (id == 0) return;
        if (id is >= 1 and <= 3)
        {
            ARCoreSetup(metadata, texture, temporary);
            return;
        }
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(UpdateNotice, UserFacingText.TranslationContext.client), 5, true);
        if (metadata.cameraPose.system == "ARCore") ARCoreSetup(metadata, texture, temporary);
    }

    public const string UpdateNotice = "Your Selvio version does not support AR calls, please update!";

    /// <summary>The AR set-up: the view camera takes the frame's pose and projection; the quad fills its view at 10.</summary>
    public void ARCoreSetup(BackgroundMetadata metadata, ITexture texture, bool temporary)
    {
        meta = metadata;
        currentTextureIsTemporary = temporary;
        ResizeRenderTexture(texture);
        var pose = metadata.cameraPose;
        arZoomFactor = pose.arZoom ?? 1;
        var camera = viewCamera!;
        camera.Transform.Position = pose.GetPosition();
        var rotation = pose.GetQuaternion();
        // A pose without a rotation reads as all zeros, which is no rotation at all.
        camera.Transform.Rotation = rotation == default ? Quaternion.Identity : rotation;
        var projection = pose.GetProjectionMatrix();
        camera.ProjectionMatrix = projection;
        if (!arMaterialIniatialized)
        {
            editedMaterial = new Material(arMaterial ?? new Material(RenderPass.DisplayTransformedTexture) { AlphaBlend = false });
            if (backgroundQuadMeshRenderer != null) backgroundQuadMeshRenderer.Material = editedMaterial;
            arMaterialIniatialized = true;
        }
        // A desktop picture (a shared screen, the desktop camera) is decoded upright like every received frame,
        // and its identity display matrix shows it as it is; only an AR camera's matrix counts rows from the bottom.
        var display = pose.GetDisplayMatrix();
        editedMaterial!.SetMatrix("_DisplayTransform", Matrix4x4.Transpose(pose.setupId == (int)ARSetupCodes.Desktop ? display : ImageRowsTopFirst(display)));
        if (backgroundQuadTransform != null)
        {
            backgroundQuadTransform.LocalPosition = new Vector3(0, 0, 10);
            backgroundQuadTransform.LocalRotation = Quaternion.Identity;
        }
        aspectRatio = projection.M22 / projection.M11;
        ReplaceShownTexture(texture);
        backGroundTextureAspect = texture.Width / (float)texture.Height;
        if (MathF.Abs(backGroundTextureAspect - aspectRatio) < 0.02f) aspectRatio = backGroundTextureAspect;
        toBeViewedInAspect = aspectRatio;
        Span<Vector3> corners = stackalloc Vector3[4];
        camera.CalculateFrustumCorners(10, corners);
        for (var i = 0; i < 4; i++) meshVertices[i] = corners[i] with { Z = 0 };
        customMesh = Mesh.CreateQuad((Vector3[])meshVertices.Clone());
        if (backgroundQuadMeshRenderer != null) backgroundQuadMeshRenderer.Mesh = customMesh;
        if (backgroundQuadTransform != null)
            backgroundQuadTransform.LocalScale = projection.M22 < projection.M11 ? Vector3.One : new Vector3(1, aspectRatio / backGroundTextureAspect, 1);
        texture.WrapMode = TextureWrapMode.Repeat;
        editedMaterial.MainTexture = texture;
        var sceneObject = context?.scene;
        if (sceneObject != null && sceneObject.HasOwner)
        {
            sceneObject.Transform.LocalScale = Vector3.One;
            sceneObject.Transform.LocalPosition = Vector3.Zero;
        }
        oldTextureIsTemporary = temporary;
    }

    /// <summary>
    /// A frame's display matrix gives the camera image's row coordinate counted from the image's bottom; the
    /// camera image reaches our textures with its top row first, so the row coordinate turns over (1 - y, the
    /// 1 taken from the screen point's third component).
    /// </summary>
    public static Matrix4x4 ImageRowsTopFirst(Matrix4x4 display)
    {
        var m = display;
        m.M21 = -display.M21;
        m.M22 = -display.M22;
        m.M23 = 1 - display.M23;
        m.M24 = -display.M24;
        return m;
    }

    /// <summary>
    /// Feeds the erase material the band of the render texture that the frame covers, and the turn and flip
    /// from render-texture to frame coordinates, so an erase stroke shows the frame's own pixels.
    /// </summary>
    public void SetupErase()
    {
        if (renderTexture == null || editedEraseMaterial?.MainTexture is not { } texture) return;
        var v = EraseVectors(renderTexture.Width, renderTexture.Height, texture.Width, texture.Height,
            meta?.deviceOrientation ?? 0, meta?.verticalFlip ?? false);
        editedEraseMaterial.SetVector("_imageCorners1", v.Corners1);
        editedEraseMaterial.SetVector("_imageCorners2", v.Corners2);
        editedEraseMaterial.SetVector("_size", v.Size);
        editedEraseMaterial.SetVector("_rotateVec", v.Rotate);
        editedEraseMaterial.SetVector("_normalizeVec", v.Normalize);
    }

    public readonly record struct EraseSetup(Vector4 Corners1, Vector4 Corners2, Vector4 Size, Vector4 Rotate, Vector4 Normalize);

    public static EraseSetup EraseVectors(int rtW, int rtH, int texW, int texH, int deviceOrientation, bool flip)
    {
        var o = deviceOrientation % 360;
        float l, r1, r2, r3, r4, s1, s2;
        switch (o)
        {
            case 0: l = texW / (float)texH; r1 = flip ? 1 : -1; r2 = 0; r3 = 0; r4 = -1; s1 = flip ? 1 : 0; s2 = 0; break;
            case 90: l = texH / (float)texW; r1 = 0; r2 = flip ? -1 : 1; r3 = -1; r4 = 0; s1 = flip ? 0 : 1; s2 = 0; break;
            case 180: l = texW / (float)texH; r1 = flip ? -1 : 1; r2 = 0; r3 = 0; r4 = 1; s1 = flip ? 0 : 1; s2 = 1; break;
            case 270: l = texH / (float)texW; r1 = 0; r2 = flip ? 1 : -1; r3 = 1; r4 = 0; s1 = flip ? 1 : 0; s2 = 1; break;
            default: l = r1 = r2 = r3 = r4 = s1 = s2 = 0; break;
        }
        var m = 0.5f / (rtW / (float)rtH / l);
        return new EraseSetup(new Vector4(0.5f - m, 0, 0, 0), new Vector4(0.5f + m, 1, 0, 0), new Vector4((0.5f + m) - (0.5f - m), 1, 0, 0),
            new Vector4(r1, r2, r3, r4), new Vector4(s1, s2, 0, 0));
    }

    /// <summary>The "please update" notice, given once per run, with the maker's page opened.</summary>
    public void RequestUserToUpdateAR()
    {
        if (ARSelvioUpdateRequested) return;
        ARSelvioUpdateRequested = true;
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(UpdateNotice, UserFacingText.TranslationContext.client), 5, true);
        (OpenUpdatePage ?? throw new HookNotWiredException(nameof(WorkspaceRenderer) + "." + nameof(OpenUpdatePage)))();
    }

    private void ReplaceShownTexture(ITexture texture)
    {
        if (oldTextureIsTemporary && !ReferenceEquals(_shownTexture, texture)) DestroyTexture(_shownTexture);
        _shownTexture = texture;
    }

    private static void DestroyTexture(ITexture? texture)
    {
        if (texture is IDisposable disposable) disposable.Dispose();
    }
}
