using Engine;
using Engine.Platform;
using QOV;
using SelvioTests.e2e;
using SelvioTests.media;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.video;

/// <summary>
/// A camera backend, captured, encoded and sent by A's camera capture through the DevServer relay, and decoded
/// by B's image download into its view in a second process: the camera pipeline on a live test source, and a
/// phone's Camera2 camera through the Java-bridge stand-in with our fake camera helper.
/// </summary>
[TestOrdering.RunsAlone]
public sealed class PipelineCaptureCallTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;
    private EngineLoop _loop = null!;
    private readonly RuntimePlatform _platform = Application.Platform;
    private SceneObject? _shared;
    private IDisposable? _phone;
    private ScriptedCameras? _cameras;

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
        _phone?.Dispose();
        _cameras?.Dispose();
        Selvio.wsSesMngr = null;
        Utilities.instance = null;
        Settings.instance = null;
        Application.Platform = _platform;
        DynamicFps.renderingMedianFPS = 0;
        SetImage.RenderingMedianFPS = () => float.MaxValue;
        CameraCapture.webCamReady = false;
        await _server.DisposeAsync();
        // What the capture wiring connected goes back with the rest of the statics.
        SelvioTests.app.SpineHarness.ResetStatics();
    }

    [Theory]
    [InlineData("pipeline")]
    [InlineData("camera2")]
    public void A_sends_its_camera_at_the_requested_rate_near_the_byte_target_and_B_decodes_it_in_its_own_process(string camera)
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.videoSettings.advancedVideoSettings.GStreamerSourceElement = CaptureWiring.TestSource + " pattern=smpte";
        settings.videoSettings.selectedCameraName = camera == "pipeline" ? "Camera pipeline" : "Camera2: Back 0";
        if (camera == "camera2") _phone = Camera2Phone();
        var loop = _loop;
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        var sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        sessions.currentSession = _call.A.Session;
        DynamicFps.renderingMedianFPS = 60;
        SetImage.RenderingMedianFPS = () => 60;

        // This process is device A. Its session's image upload sits on an object of its own, switched by its linker.
        InitializationManager._deviceId = MediaCallHarness.DeviceA;
        _shared = new SceneObject("Shared");
        var shared = WorkspaceWiring.Build(_shared);
        CaptureWiring.Connect();
        // The capture without the main scene's permission manager: a desktop may use its camera.
        CameraClassQOV.HasCameraPermission = () => true;
        var capture = shared.cameraCapture!;
        var online = _call.A.Resources;
        var upload = new SceneObject("Image upload", online.Owner);
        upload.SetActive(false);
        var setImage = online.setImage = upload.AddComponent<SetImage>();
        setImage.mySession = _call.A.Session;
        online.setImageLinks = online.Owner.AddComponent<ResourceLinker>();
        online.setImageLinks.resource = setImage;
        var control = online.networkControl = online.Owner.AddComponent<NetworkControl>();
        control._setImageOptimalFPS = 30;
        // The send gate scales the rate by frame size against a reference; make the reference the largest frame.
        control._setImageReferenceSizeInBits = SetImage.maxImageSizeInBytes * 8;

        // A provides the call's view and selects its camera: the camera share switches the capture and the upload on.
        var contexts = _call.A.Session.contextManager!;
        contexts.ModifyContextProviderFromRemote(MediaCallHarness.DeviceA);
        contexts.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        var share = Assert.IsType<CameraContextShare>(contexts.focusedContext);
        Assert.Same(share, contexts.SelectedContext);
        Assert.True(capture.Owner.ActiveInHierarchy);
        Assert.True(upload.ActiveSelf);

        // B, the viewer of A's camera context, runs in a process of its own: its streams carry only its own cookies.
        using var viewer = ChildRun.ImageViewer("B", _server.ClientData, _server.Server.BaseUrl, share.contextId);
        viewer.WaitForStart("streams ");
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { setImage }, Array.Empty<GetSetBase>(), () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) > 0 && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0));

        // Let the camera start and the quality settle, then count what the relay passes on for four seconds.
        Run(loop, 3, control);
        Assert.IsType(camera == "pipeline" ? typeof(CameraClassQOV_GStreamer) : typeof(CameraClassQOV_AndroidCamera2), capture._wct);
        long before = Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed);
        long framesBefore = capture.viewedFrameNumber;
        var device = Assert.IsAssignableFrom<PolledRgbaCamera>(capture._wct);
        long takenBefore = device.FramesTaken;
        var sizes = new List<int>();
        int mark = viewer.Mark;
        long windowStart = UnixTime.GenerateCorrectedTimestamp();
        Run(loop, 4, control);
        double rate = (Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed) - before) / 4.0;
        double captured = (capture.viewedFrameNumber - framesBefore) / 4.0;
        double offered = (device.FramesTaken - takenBefore) / 4.0;
        // On a quiet machine the device delivers 30 frames a second or more; with every core taken it may
        // deliver fewer, which no capture can send. Measured is our path: it captures and sends each frame the
        // device delivered up to the requested rate (a tenth for the frames in flight at the window's two
        // ends), and never more than that rate.
        string counts = $"device {offered:F2}/s, captured {captured:F2}/s, relayed {rate:F2}/s";
        Assert.True(captured >= 0.9 * Math.Min(30, offered) && captured <= 33, counts);
        Assert.True(rate >= 0.9 * Math.Min(30, captured) && rate <= 33, counts);

        // B decoded what A sent: the profile's width, the camera's orientation (the pipeline's half turn, the
        // Camera2 sensor's 0 plus its quarter turn, both mirrored), A's frame numbers.
        string last = viewer.WaitFor(l => l.StartsWith("view ", StringComparison.Ordinal) && int.Parse(l.Split(' ')[1]) > 60, "60 frames shown", mark);
        var views = viewer.Latest("view ")!.Split(' ');
        Assert.Equal(new[] { "640", camera == "pipeline" ? "180" : "90", "True", "0" }, new[] { views[2], views[6], views[7], views[8] });
        Assert.True(long.Parse(views[4]) > 60, last);
        // Each frame carries when A's backend took it, on A's corrected clock (the same machine's here).
        Assert.InRange(long.Parse(views[9]), windowStart, UnixTime.GenerateCorrectedTimestamp());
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

        // A showed its own frames on its camera context and kept the last sent one as that context's still.
        Assert.Equal(640, capture.viewTexture!.Width);
        Assert.Same(capture.viewTexture, share.backgroundDisplayManager.shownTexture);
        Assert.Equal("CameraCapture", share.backgroundDisplayManager.selectedContextImage.sourceHint);

        // Turning the camera off lets the capture go at once; the upload closes after its delay.
        contexts.SetLocalSelectedContextType(ContextType.None, true, 0);
        Assert.False(capture.Owner.ActiveInHierarchy);
        Assert.Null(capture._wct);
        Assert.True(upload.ActiveSelf);
        viewer.Send("quit");
        viewer.WaitFor("exit 0");
    }

    /// <summary>A phone whose back camera "0" shows bars moving across a 1280 x 720 picture, in YUV with interleaved chroma.</summary>
    private IDisposable Camera2Phone()
    {
        var phone = new ScriptedPhone();
        _cameras = new ScriptedCameras(phone);
        _cameras.AddCamera("0", 1, (1280, 720), (640, 480)).SensorOrientation = 0;
        const int w = 1280, h = 720;
        var frames = Enumerable.Range(0, 8).Select(f =>
        {
            var y = new byte[w * h];
            for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    y[r * w + c] = (byte)(((c + f * 40) / 80 % 2 == 0 ? 60 : 190) + r / 24);
            var u = Enumerable.Range(0, w * h / 4).Select(i => (byte)(90 + i % (w / 2) / 8)).ToArray();
            var v = Enumerable.Range(0, w * h / 4).Select(i => (byte)(160 - i / (w / 2) / 4)).ToArray();
            return ScriptedImage.Yuv420(w, h, y, u, v, w, 2, vFirst: true);
        }).ToArray();
        int next = 0;
        _cameras.Source = (_, _, _) => frames[next++ % frames.Length];
        return phone.Install();
    }

    private static void Run(EngineLoop loop, double seconds, NetworkControl control, Action? each = null)
    {
        // The camera pipeline captures in real time: the call runs for so many seconds of it.
        var clock = RealTime.StartWatch();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
            loop.Step();
            each?.Invoke();
            RealTime.Pass(2, "the pipeline delivers its frames in real time");
        }
    }
}
