using Engine;
using QOV;

namespace SelvioTests.video;

/// <summary>
/// The camera pipeline backend on real GStreamer pipelines: the frame size the profile asks for, a source of
/// its own shape kept in its aspect, and the rebuild after an end of stream or a streaming error.
/// </summary>
public sealed class CameraPipelineBackendTests : IDisposable
{
    private readonly AdvancedVideoSettings _advanced;
    private readonly EncodeThreadData _frame = new(0, 0, 0, 0, false);
    // The pipeline paces its frames by the system's wall clock, the host's clock: not a manual clock an earlier
    // test's frame loop left standing.
    private readonly IDisposable _realClock = HostClock.Use(new RealClock());

    public CameraPipelineBackendTests()
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        _advanced = settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.initialized = true;
    }

    public void Dispose()
    {
        CameraCapture.FreeWorkBuffers(_frame);
        Settings.instance = null;
        _realClock.Dispose();
    }

    private CameraClassQOV_GStreamer Open(string source, string custom, int width, int height)
    {
        _advanced.GStreamerSourceElement = source;
        _advanced.GStreamerCustomElement1 = custom;
        var camera = new CameraClassQOV_GStreamer("Camera pipeline", width, height, 30, false);
        Until(() => !camera.waitCameraOpen, "the pipeline built", camera);
        Assert.True(camera.cameraInitialized, camera.errorMessage);
        camera.Play();
        return camera;
    }

    /// <summary>Asks for frames until one taken by the source after <paramref name="after"/> is copied out; its capture time.</summary>
    private long NextFrame(CameraClassQOV_GStreamer camera, long after, Action<string>? messages = null)
    {
        Until(() =>
        {
            if (camera.errorMessage is { Length: > 0 } message)
            {
                messages?.Invoke(message);
                camera.errorMessage = "";
            }
            camera.CallFrame();
            if (!camera.didUpdateThisFrame) return false;
            _frame.captureTime = 0;
            camera.GetPixels32(_frame);
            return _frame.captureTime > after;
        }, "a frame from the source", camera);
        return _frame.captureTime;
    }

    private static void Until(Func<bool> done, string what, CameraClassQOV camera)
    {
        if (!Waiting.Until(done, TimeSpan.FromSeconds(15), TimeSpan.FromMilliseconds(5)))
            throw new TimeoutException("no " + what + ": " + camera.errorMessage);
    }

    [Theory]
    // The test source makes whatever it is asked for: the profile's camera size.
    [InlineData("", 640, 360, 640, 360)]
    [InlineData("", 1280, 720, 1280, 720)]
    // A camera of another shape keeps it: scaled down to fit inside the profile's size, or passed as it is.
    [InlineData("capsfilter caps=video/x-raw,width=1600,height=1200", 1280, 720, 960, 720)]
    [InlineData("capsfilter caps=video/x-raw,width=640,height=480", 1280, 720, 640, 480)]
    [InlineData("capsfilter caps=video/x-raw,width=1920,height=1080", 640, 360, 640, 360)]
    public void Frames_have_the_profiles_camera_size_or_fit_inside_it_in_the_sources_aspect(string custom, int width, int height,
        int expectedWidth, int expectedHeight)
    {
        using var camera = Open("videotestsrc is-live=true", custom, width, height);
        NextFrame(camera, 0);
        Assert.Equal((expectedWidth, expectedHeight), (_frame.rawWidth, _frame.rawHeight));
    }

    [Theory]
    // The source ends its stream after 20 frames; an element on the way fails after 20 frames.
    [InlineData("videotestsrc is-live=true num-buffers=20", "", "GStreamer: End of Stream, trying to reconnect.")]
    [InlineData("videotestsrc is-live=true", "identity error-after=20", "GStreamer: Streaming error, trying to reconnect.")]
    public void After_an_end_of_stream_or_a_streaming_error_the_pipeline_is_rebuilt_and_keeps_the_last_frame_meanwhile(string source,
        string custom, string expected)
    {
        using var camera = Open(source, custom, 640, 360);
        var said = new List<string>();
        long taken = NextFrame(camera, 0, said.Add);
        // Frames until the pipeline ends and is built again, and frames from the new one after it.
        while (said.Count == 0) taken = NextFrame(camera, taken, said.Add);
        Assert.Equal(expected, said[0]);
        // While it was rebuilt the copy-out gave the last frame, not the black one of a new start.
        Assert.Equal((640, 360), (_frame.rawWidth, _frame.rawHeight));
        for (int i = 0; i < 5; i++) taken = NextFrame(camera, taken, said.Add);
        Assert.True(camera.cameraInitialized);
        Assert.Equal((640, 360), (_frame.rawWidth, _frame.rawHeight));
    }
}
