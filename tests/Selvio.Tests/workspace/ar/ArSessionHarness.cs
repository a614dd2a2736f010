using System.Numerics;
using Engine;
using Engine.Platform.AR;
using Engine.Rendering;
using SelvioTests.app;

namespace SelvioTests.workspace.ar;

/// <summary>
/// The main scene with the simulated AR session as its platform, a context in AR and the AR camera backend:
/// frames go from the session through the backend into the context's display as the capture would show them.
/// </summary>
public sealed class ArSessionHarness : IDisposable
{
    public readonly EngineLoop Loop;
    public readonly MainScene Scene;
    public readonly SimulatedArSession Session = new();
    public readonly RecordingDesktop Desktop = new();
    public ArHelper Helper => (ArHelper)Engine.Scene.FindObjectOfType<ArHelper>(true)!;
    public CameraClassQOV_ARCamera? Camera;
    public readonly EncodeThreadData Buffer = new(0, 0, 0, 0, false);

    public ArSessionHarness(Action<SimulatedArSession>? script = null, bool nullBackend = true)
    {
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        ArHelper.arInited = false;
        CameraCapture.arZoom = 1;
        // Earlier tests may leave another screen size; the configuration choice follows it.
        Screen.SetSize(1280, 720);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (nullBackend) SceneRenderer.Backend = new NullSceneBackend();
        Loop = new EngineLoop(new ManualClock());
        script?.Invoke(Session);
        Scene = MainScene.Build(SpineHarness.Configuration(), Desktop);
        Scene.Pacer.Enabled = false;
        ArHelper.Platform = () => Session;
    }

    /// <summary>Brings AR up as the camera list does, and opens the AR camera backend.</summary>
    public CameraClassQOV_ARCamera OpenCamera(int requestedWidth = 1280)
    {
        Assert.True(ArHelper.InitialTestAndStart());
        Loop.Step();
        Camera = new CameraClassQOV_ARCamera("AR Camera", requestedWidth, 720, 30, false);
        Loop.RunFrames(6, 1.0 / 30);
        return Camera;
    }

    /// <summary>Runs frames until the backend has a new image, then takes it.</summary>
    public bool TakeFrame()
    {
        for (int i = 0; i < 10 && !Camera!.didUpdateThisFrame; i++) Loop.RunFrames(1, 1.0 / 30);
        return Camera!.GetPixels32(Buffer);
    }

    /// <summary>A context whose scene manager and plane estimator are made as the main scene makes them.</summary>
    public (WorkspaceContext Context, WorkspaceRenderer Renderer, SceneManager Manager) NewContext()
    {
        var context = new WorkspaceContext { contextId = 42 };
        var sceneObject = new SceneObject("ContextScene") { Layer = RenderWiring.ContextLayer };
        context.scene = sceneObject.AddComponent<ContextScene>();
        var manager = sceneObject.AddComponent<SceneManager>();
        context.scene.sceneManager = manager;
        context.scene.myContext = context;
        manager.myContext = context;
        manager.planeEstimator = sceneObject.AddComponent<HitPointPlaneEstimator>();
        manager.planeEstimator.sceneMgr = manager;
        SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
        manager.symbolsTransform = SceneWiring.symbolTable;
        var renderer = Scene.Render.CreateRenderer(context);
        Loop.Step();
        return (context, renderer, manager);
    }

    /// <summary>The frame taken last, as a texture of the camera's rows with its pose and packed depth.</summary>
    public (Texture2D Texture, ByteBufferItem Depth, BackgroundMetadata Meta) Frame(long number) => Frame(Camera!, Buffer, number);

    /// <summary>A taken frame as the context display receives it: texture, packed depth (handed over) and metadata with the pose.</summary>
    public static unsafe (Texture2D Texture, ByteBufferItem Depth, BackgroundMetadata Meta) Frame(CameraClassQOV_ARCamera camera, EncodeThreadData buffer, long number)
    {
        int w = buffer.rawWidth, h = buffer.rawHeight;
        var texture = new Texture2D(w, h);
        texture.LoadRawTextureData(new ReadOnlySpan<byte>((void*)buffer.inputBuffer, w * h * 4));
        texture.Apply();
        var depth = buffer.depthBuffer;
        buffer.depthBuffer = default;
        return (texture, depth, new BackgroundMetadata { frameNumber = number, cameraPose = camera.GetImageTrackingPose() });
    }

    public static Quaternion LookRotation(Vector3 forward) => Workspace.Symbol.LookRotation(forward, Vector3.UnitY);

    public void Dispose()
    {
        Camera?.Dispose();
        ArHelper.Platform = () => null;
        ArHelper.arInited = false;
        CameraCapture.arZoom = 1;
        Session.Dispose();
        // Leave no main scene behind: its controls would answer the next tests' announcements.
        Engine.Scene.Clear();
    }
}
