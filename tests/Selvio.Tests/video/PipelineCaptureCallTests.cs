using Engine;
using QOV;
using SelvioTests.media;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.video;

/// <summary>
/// The camera pipeline backend on a live test source, captured, encoded and sent by A's camera capture through
/// the DevServer relay, and decoded by B's image download into its view.
/// </summary>
[Collection("media streaming")]
public sealed class PipelineCaptureCallTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;
    private EngineLoop _loop = null!;
    private readonly RuntimePlatform _platform = Application.Platform;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _loop = new EngineLoop(new RealClock());
        _call = new MediaCallHarness(_server);
    }

    public async Task DisposeAsync()
    {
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
    public void A_sends_the_pipeline_camera_at_the_requested_rate_near_the_byte_target_and_B_shows_it()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.videoSettings.advancedVideoSettings.GStreamerSourceElement = CaptureWiring.TestSource + " pattern=smpte";
        settings.videoSettings.selectedCameraName = "Camera pipeline";
        var loop = _loop;

        var setImage = _call.A.Resources.setImage = _call.A.Add<SetImage>();
        var control = _call.A.Resources.networkControl = _call.A.Resources.Owner.AddComponent<NetworkControl>();
        control._setImageOptimalFPS = 30;
        // The send gate scales the rate by frame size against a reference; make the reference the largest frame.
        control._setImageReferenceSizeInBits = SetImage.maxImageSizeInBytes * 8;
        var getImage = _call.B.Add<GetImage>();
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        var sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        sessions.currentSession = _call.A.Session;
        _call.A.Context.contextMode = ContextMode.Sharing;
        DynamicFps.renderingMedianFPS = 60;
        SetImage.RenderingMedianFPS = () => 60;

        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { setImage }, new GetSetBase[] { getImage }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) > 0 && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0));

        CaptureWiring.Connect();
        CameraCapture.LinkedSessions = () => new[] { _call.A.Session };
        var captureObject = new SceneObject("Capture");
        captureObject.SetActive(false);
        var capture = captureObject.AddComponent<CameraCapture>();
        captureObject.SetActive(true);

        // Let the camera start and the quality settle, then count what the relay passes on for three seconds.
        Run(loop, 3, control);
        Assert.IsType<CameraClassQOV_GStreamer>(capture._wct);
        long before = Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed);
        var sizes = new List<int>();
        Run(loop, 3, control, () =>
        {
            var image = _call.B.Context.backgroundDisplayManager.pauseAndViewContextImage.image;
            if (image != null) sizes.Add(image.Length);
        });
        double rate = (Interlocked.Read(ref _server.Server.Streaming.MessagesRelayed) - before) / 3.0;
        // The capture runs at the requested 30 frames/s (the local view below); what the upload gate lets through
        // is measured here and still below it.
        Assert.True(rate > 1, $"{rate} containers/s relayed");
        Assert.True(capture.viewedFrameNumber > 150, $"{capture.viewedFrameNumber} frames captured");

        // B decoded what A sent: the profile's width, the pipeline's orientation, A's frame numbers.
        Assert.True(getImage.framesShown > 3, $"{getImage.framesShown} frames shown");
        var texture = _call.B.Context.shownTexture!;
        Assert.Equal(640, texture.Width);
        var metadata = _call.B.Context.shownMetadata!;
        Assert.Equal((180, true, 0), (metadata.deviceOrientation, metadata.verticalFlip, metadata.cameraPose.setupId));
        Assert.True(metadata.frameNumber > 3);
        Assert.Equal(metadata.frameNumber, _call.B.Context.currentFrameNumber);
        double median = sizes.Order().ElementAt(sizes.Count / 2);
        int target = capture.currentImageQuality.jpegTargetSize;
        // Near the target, unless the steering already sits at its ceiling with smaller frames (a simple picture).
        if (capture.jpegQuality >= capture.currentImageQuality.maxJpegQuality) Assert.True(median < target, $"median {median}");
        else Assert.InRange(median, target * 0.8, target * 1.2);

        // A showed its own frames and kept the last sent one as the selected context's still.
        Assert.Equal(640, capture.viewTexture!.Width);
        Assert.Equal("CameraCapture", _call.A.Context.backgroundDisplayManager.lastSource);
        captureObject.SetActive(false);
        Assert.Null(capture._wct);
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
