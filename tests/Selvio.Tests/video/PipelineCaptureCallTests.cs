using Engine;
using QOV;
using SelvioTests.e2e;
using SelvioTests.media;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.video;

/// <summary>
/// The camera pipeline backend on a live test source, captured, encoded and sent by A's camera capture through
/// the DevServer relay, and decoded by B's image download into its view in a second process.
/// </summary>
[Collection("media streaming")]
public sealed class PipelineCaptureCallTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;
    private EngineLoop _loop = null!;
    private readonly RuntimePlatform _platform = Application.Platform;
    private SceneObject? _shared;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _loop = new EngineLoop(new RealClock());
        _call = new MediaCallHarness(_server);
    }

    public async Task DisposeAsync()
    {
        if (_shared != null) SceneObject.DestroyImmediate(_shared);
        _call.Dispose();
        Selvio.wsSesMngr = null;
        Utilities.instance = null;
        Settings.instance = null;
        Application.Platform = _platform;
        DynamicFps.renderingMedianFPS = 0;
        SetImage.RenderingMedianFPS = () => float.MaxValue;
        CameraCapture.webCamReady = false;
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_sends_the_pipeline_camera_at_the_requested_rate_near_the_byte_target_and_B_decodes_it_in_its_own_process()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.videoSettings.advancedVideoSettings.GStreamerSourceElement = CaptureWiring.TestSource + " pattern=smpte";
        settings.videoSettings.selectedCameraName = "Camera pipeline";
        var loop = _loop;

        // B, the viewer, runs in a process of its own: its streams carry only its own cookies.
        using var viewer = ChildRun.ImageViewer("B", _server.ClientData, _server.Server.BaseUrl);
        viewer.WaitForStart("streams ");

        var setImage = _call.A.Resources.setImage = _call.A.Add<SetImage>();
        var control = _call.A.Resources.networkControl = _call.A.Resources.Owner.AddComponent<NetworkControl>();
        control._setImageOptimalFPS = 30;
        // The send gate scales the rate by frame size against a reference; make the reference the largest frame.
        control._setImageReferenceSizeInBits = SetImage.maxImageSizeInBytes * 8;
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        var sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        sessions.currentSession = _call.A.Session;
        _call.A.Context.contextMode = ContextMode.Sharing;
        DynamicFps.renderingMedianFPS = 60;
        SetImage.RenderingMedianFPS = () => 60;

        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { setImage }, Array.Empty<GetSetBase>(), () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) > 0 && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0));

        // The capture as the shared resources hold it, switched on by a video-capture link of A's session.
        _shared = new SceneObject("Shared");
        var shared = WorkspaceWiring.Build(_shared);
        CaptureWiring.Connect();
        var capture = shared.cameraCapture!;
        shared.videoCaptureLinks!.LinkResource(_call.A.Session, MediaCallHarness.ContextId, SharedResourceManager.DefaultSubResource);
        Assert.True(capture.Owner.ActiveInHierarchy);

        // Let the camera start and the quality settle, then count what the relay passes on for four seconds.
        Run(loop, 3, control);
        Assert.IsType<CameraClassQOV_GStreamer>(capture._wct);
        long before = Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed);
        long framesBefore = capture.viewedFrameNumber;
        var sizes = new List<int>();
        int mark = viewer.Mark;
        Run(loop, 4, control);
        double rate = (Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed) - before) / 4.0;
        double captured = (capture.viewedFrameNumber - framesBefore) / 4.0;
        Assert.InRange(rate, 27, 33);
        Assert.InRange(captured, 27, 33);

        // B decoded what A sent: the profile's width, the pipeline's orientation, A's frame numbers.
        string last = viewer.WaitFor(l => l.StartsWith("view ", StringComparison.Ordinal) && int.Parse(l.Split(' ')[1]) > 60, "60 frames shown", mark);
        var views = viewer.Latest("view ")!.Split(' ');
        Assert.Equal(new[] { "640", "180", "True", "0" }, new[] { views[2], views[6], views[7], views[8] });
        Assert.True(long.Parse(views[4]) > 60, last);
        for (int i = 0; i < 6; i++)
        {
            Run(loop, 0.5, control);
            sizes.Add(int.Parse(viewer.Latest("view ")!.Split(' ')[5]));
        }
        double median = sizes.Order().ElementAt(sizes.Count / 2);
        int target = capture.currentImageQuality.jpegTargetSize;
        // Near the target, unless the steering already sits at its ceiling with smaller frames (a simple picture).
        if (capture.jpegQuality >= capture.currentImageQuality.maxJpegQuality) Assert.True(median < target, $"median {median}");
        else Assert.InRange(median, target * 0.8, target * 1.2);

        // A showed its own frames and kept the last sent one as the selected context's still.
        Assert.Equal(640, capture.viewTexture!.Width);
        Assert.Equal("CameraCapture", _call.A.Context.backgroundDisplayManager.lastSource);
        shared.videoCaptureLinks.UnlinkResource(_call.A.Session, MediaCallHarness.ContextId, SharedResourceManager.DefaultSubResource, true);
        Assert.False(capture.Owner.ActiveInHierarchy);
        Assert.Null(capture._wct);
        viewer.Send("quit");
        viewer.WaitFor("exit 0");
    }

    private static void Run(EngineLoop loop, double seconds, NetworkControl control, Action? each = null)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
            loop.Step();
            each?.Invoke();
            Thread.Sleep(2);
        }
    }
}
