using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The rendering part of the main scene: the main camera, the session's view port and the template every
/// context's renderer is made from, and the rendering hooks.
/// </summary>
public sealed class RenderWiring
{
    /// <summary>The layer of a context's own objects (its background quad and annotations).</summary>
    public const int ContextLayer = 8;

    public Camera MainCamera = null!;
    public SceneObject ViewPortTemplate = null!;
    public SharedViewPlacement? SharedView;
    public SceneObject RendererTemplate = null!;
    public SceneObject ContextRenderers = null!;
    public UiEventTapDetectionClass DrawArea = null!;
    public PointingMagnifyingGlass Magnifier = null!;

    public static RenderWiring Build(MainScene s, BuildConfiguration configuration, IDesktopServices desktop)
    {
        var root = s.Root;
        var r = new RenderWiring();
        // The shell's main camera also shows the view port, in the shared view's place of the call screen only.
        r.MainCamera = s.Shell.MainCamera;
        r.MainCamera.CullingMask = 0;
        // The window's own background shows where the picture does not reach; the UI is drawn over it.
        r.MainCamera.ClearFlags = CameraClearFlags.Nothing;
        r.MainCamera.FieldOfView = 60;

        // Every session shows its focused context through a view port of its own, made from this template.
        r.ViewPortTemplate = SceneObject.CreateTemplate("SessionViewPort");
        r.ViewPortTemplate.Layer = ViewPort.MainScreenLayer;
        var port = r.ViewPortTemplate.AddComponent<ViewPort>();
        port.backgroundQuadTransform = r.ViewPortTemplate.Transform;
        port.backgroundQuadMeshRenderer = r.ViewPortTemplate.AddComponent<MeshRenderer>();
        port.backgroundQuadMeshRenderer.Mesh = CentredQuad();
        port.backgroundMaterial = new Material { Name = "view port", AlphaBlend = false };
        port.mainCamera = r.MainCamera;
        WorkspaceSession.viewPortTemplate = r.ViewPortTemplate;

        r.ContextRenderers = new SceneObject("ContextRenderers", root);
        r.RendererTemplate = BuildRendererTemplate();
        root.AddComponent<ContextRendererAttacher>().wiring = r;
        if (s.Screens.Status.sharedView is { } place)
        {
            r.SharedView = place.AddComponent<SharedViewPlacement>();
            r.SharedView.mainCamera = r.MainCamera;
            r.SharedView.fill = place.GetComponent<Engine.UI.Image>();
            r.SharedView.viewPort = () => r.SessionViewPort;
        }

        BuildDrawArea(r, root);
        var cameraRef = r.MainCamera;
        ViewPort.FindMainCamera = () => cameraRef;
        var page = configuration.ProductWebSite;
        WorkspaceRenderer.OpenUpdatePage = () => ServiceWiring.OpenWebAddress(desktop, page);
        var settings = s.Settings;
        UiEventTapDetectionClass.AbsolutePositionTrackpad = () => settings.userSettings?.advancedUserSettings?.absolutePositionTrackpad ?? false;
        UiEventTapDetectionClass.FocusedScene = FocusedSceneManager;
        UiEventTapDetectionClass.VirtualCursorActive = () => VirtualCursor.isActive;
        PointingMagnifyingGlass.StampOnScreen = StampOnScreen;
        PointingMagnifyingGlass.HandleDragged = () => FocusedSceneManager()?.curActiveSymbol?.symbolRotator?.dragging == true;
        return r;
    }

    /// <summary>The session manager's current session, its focused context, that context's scene manager.</summary>
    public static SceneManager? FocusedSceneManager() =>
        Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext?.scene?.sceneManager;

    /// <summary>The stamp being placed on the main screen, when the tool is a stamp (a numbered one too, not a text).</summary>
    private static Vector2? StampOnScreen()
    {
        var manager = FocusedSceneManager();
        if (manager?.curActiveSymbol is not { } tool || tool is not SymbolIcon || tool is SymbolText || !tool.HasOwner) return null;
        return manager.SceneWorldCoordinatesToMainScreen(tool.Transform.Position);
    }

    /// <summary>The view port of the session on show.</summary>
    public ViewPort? SessionViewPort => Selvio.wsSesMngr?.currentSession?.sessionViewPort;

    /// <summary>Every context with an identity that a context manager creates gets its renderer.</summary>
    private sealed class ContextRendererAttacher : Behaviour
    {
        public RenderWiring? wiring;

        protected override void OnCreate() => WorkspaceContextManager.contextCreated += Attach;

        protected override void OnDestroyed() => WorkspaceContextManager.contextCreated -= Attach;

        private void Attach(WorkspaceContext context)
        {
            if (context.contextId == WorkspaceContextManager.NULL_WORKSPACECONTEXT || context.workspaceRenderer != null) return;
            // The scene goes under the renderer, so it must be there first.
            SceneWiring.AttachScene(context);
            wiring?.CreateRenderer(context);
        }
    }

    /// <summary>
    /// The draw area: a screen-filling, see-through target behind every other canvas that takes the pointer
    /// events the UI above it leaves; and the magnifier (it switches itself off on desktops).
    /// </summary>
    private static void BuildDrawArea(RenderWiring r, SceneObject root)
    {
        var canvasObject = new SceneObject("DrawAreaCanvas", root);
        canvasObject.AddComponent<Engine.UI.Canvas>().SortOrder = -1000;
        var area = new SceneObject("DrawArea", canvasObject);
        var rect = area.AddComponent<Engine.UI.RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        area.AddComponent<Engine.UI.Image>().Color = Color.Clear;
        r.DrawArea = area.AddComponent<UiEventTapDetectionClass>();

        var glassObject = new SceneObject("MagnifyingGlass", canvasObject);
        var frame = new SceneObject("Frame", glassObject);
        var image = new SceneObject("Image", frame);
        var zoom = new SceneObject("ZoomCamera", glassObject).AddComponent<Camera>();
        zoom.CullingMask = 1 << ViewPort.MainScreenLayer;
        r.Magnifier = glassObject.AddComponent<PointingMagnifyingGlass>();
        r.Magnifier.zoomTransform = frame.AddComponent<Engine.UI.RectTransform>();
        r.Magnifier.imageTransform = image.AddComponent<Engine.UI.RectTransform>();
        r.Magnifier.canvas = canvasObject.GetComponent<Engine.UI.Canvas>();
        r.Magnifier.zoomCamera = zoom;
        r.Magnifier.mainCamera = r.MainCamera;
    }

    /// <summary>
    /// A context's renderer: its own view camera, background quad and picture, on an object under the context
    /// (or under <see cref="ContextRenderers"/> for a context without an object), with the context's annotation
    /// scene under it so that the view camera sees just that context. It lives and sleeps with its context.
    /// </summary>
    public WorkspaceRenderer CreateRenderer(WorkspaceContext context)
    {
        var obj = SceneObject.Instantiate(RendererTemplate, context.HasOwner ? context.Owner : ContextRenderers);
        obj.Name = "WorkspaceRenderer " + context.contextId;
        var renderer = obj.GetComponent<WorkspaceRenderer>()!;
        renderer.context = context;
        context.workspaceRenderer = renderer;
        context.backgroundDisplayManager.context = context;
        if (context.scene is { HasOwner: true } scene) scene.Owner.SetParent(obj);
        return renderer;
    }

    private static SceneObject BuildRendererTemplate()
    {
        var template = SceneObject.CreateTemplate("WorkspaceRenderer");
        var renderer = template.AddComponent<WorkspaceRenderer>();
        var cameraObject = new SceneObject("ViewCamera", template) { Layer = ContextLayer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000;
        camera.CullingMask = (1 << ContextLayer) | (1 << SceneParticipant.SymbolLayer);
        camera.CullingRoot = template;
        camera.Enabled = false;
        var quad = new SceneObject("BackgroundQuad", cameraObject) { Layer = ContextLayer };
        renderer.viewCamera = camera;
        renderer.backgroundQuadTransform = quad.Transform;
        renderer.backgroundQuadMeshRenderer = quad.AddComponent<MeshRenderer>();
        renderer.backgroundQuadMeshRenderer.SortingOrder = -1000;
        renderer.backgroundMaterial = new Material(RenderPass.UnlitTextured) { Name = "background", AlphaBlend = false };
        renderer.arMaterial = new Material(RenderPass.DisplayTransformedTexture) { Name = "AR background", AlphaBlend = false };
        renderer.eraseMaterial = new Material(RenderPass.ScreenMappedTexture) { Name = "erase" };
        return template;
    }

    private static Mesh CentredQuad() =>
        Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
}
