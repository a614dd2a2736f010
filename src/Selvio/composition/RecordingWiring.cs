using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The media exports in the main scene: the call recorder with its off-screen view port and camera, the
/// screenshot service, the export keys, and the export controls behind the bottom row's record toggle.
/// </summary>
public sealed class RecordingWiring
{
    public VideoRecorder Recorder = null!;
    public CaptureScreenshot Screenshots = null!;
    public SelvioMediaExport MediaExport = null!;
    public ScreenCaptureWithoutAnnotations WithoutAnnotations = null!;

    public static RecordingWiring Build(MainScene s)
    {
        var w = new RecordingWiring();
        var exports = new SceneObject("MediaExport", s.Root);
        w.Screenshots = exports.AddComponent<CaptureScreenshot>();
        w.WithoutAnnotations = exports.AddComponent<ScreenCaptureWithoutAnnotations>();
        w.WithoutAnnotations.cameraCapture = s.SharedResources.cameraCapture;
        var keys = exports.AddComponent<MediaExportKeys>();
        keys.withoutAnnotations = w.WithoutAnnotations;
        keys.recordToggle = s.Shell.RecordToggle;
        w.Recorder = exports.AddComponent<VideoRecorder>();
        w.Recorder.audioInputLinks = s.SharedResources.audioInputLinks;
        w.MediaExport = exports.AddComponent<SelvioMediaExport>();
        w.MediaExport.recorder = w.Recorder;

        // The recording's view port: a quad in front of its own camera, on a layer nothing else draws. It is
        // placed by the recorder at each capture, so its own per-frame step stays off.
        var portObject = new SceneObject("RecordingViewPort", exports) { Layer = ViewPort.OwnCameraLayer };
        var port = portObject.AddComponent<ViewPort>();
        port.Enabled = false;
        port.mainRenderCamera = false;
        var quad = new SceneObject("BackgroundQuad", portObject) { Layer = ViewPort.OwnCameraLayer };
        port.backgroundQuadTransform = quad.Transform;
        port.backgroundQuadMeshRenderer = quad.AddComponent<MeshRenderer>();
        port.backgroundQuadMeshRenderer.Mesh = Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
        port.backgroundMaterial = new Material(RenderPass.UnlitTextured) { Name = "recording view port", AlphaBlend = false };
        var camera = new SceneObject("RecordingCamera", portObject).AddComponent<Camera>();
        camera.Enabled = false; // renders only when the recorder asks
        camera.CullingMask = 1 << ViewPort.OwnCameraLayer;
        camera.CullingRoot = portObject;
        camera.FieldOfView = 60;
        port.renderCamera = camera;
        w.Recorder.viewPort = port;
        w.Recorder.viewPortCamera = camera;
        portObject.SetActive(false);

        // The screen capture feeds the screen-capture context that links it.
        if (s.SharedResources.screenCapture is { } screen && s.SharedResources.screenCaptureLinks is { } screenLinks)
            screenLinks.OnLink += link => screen.myTargetctx = link.session?.contextManager?.FindContext(link.contextId) ?? screen.myTargetctx;

        var toggle = s.Shell.RecordToggle;
        toggle.ValueChanged += _ => w.MediaExport.SaveVideo(toggle);
        exports.AddComponent<RecordingAnnouncer>().currentChat = () => ChatClient.instance;
        return w;
    }
}
