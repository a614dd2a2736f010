/*
 * Runs CameraClassQOV_EngineWebcam against a scripted webcam instead of a device. The constructor
 * puts the scripted provider into the static WebCams.Provider, and Dispose puts the previous one
 * back. A test must prepare the provider before it builds the camera, since the camera opens its
 * webcam while it is constructed. Afterwards the test changes properties of the scripted texture
 * and reads what the backend makes of them.
 */
using Engine;
using Engine.Video;
using QOV;

namespace SelvioTests.video;

/// <summary>The engine webcam backend's contract over a scripted webcam: opening, the first frame, rotation and the copy-out.</summary>
public sealed class EngineWebcamBackendTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the provider that was in
    /// force before the replacement.
    /// </summary>
    private readonly IWebCamProvider _webcams = WebCams.Provider;
    private readonly Webcams _provider = new();
    private readonly EncodeThreadData _frame = new(0, 0, 0, 0, false);

    public EngineWebcamBackendTests()
    {
        WebCams.Provider = _provider;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
    }

    public void Dispose()
    {
        WebCams.Provider = _webcams;
        CameraCapture.FreeWorkBuffers(_frame);
        Settings.instance = null;
    }

    private sealed class Texture(int width, int height) : IWebCamTexture
    {
        public int width { get; } = width;
        public int height { get; } = height;
        public int videoRotationAngle { get; set; }
        public bool videoVerticallyMirrored { get; set; }
        public bool isPlaying { get; private set; }
        public bool didUpdateThisFrame { get; set; }
        public float requestedFPS { get; set; }
        public byte shade = 7;

        public byte[]? GetPixels32(byte[]? colors)
        {
            // Fills the caller's array, or a new one of four bytes per pixel when none is given.
            // One shade in all bytes makes the copy easy to check.
            var pixels = colors ?? new byte[width * height * 4];
            Array.Fill(pixels, shade);
            return pixels;
        }

        public void Play() => isPlaying = true;
        public void Pause() => isPlaying = false;
        public void Stop() => isPlaying = false;
        public void Dispose() { }
    }

    private sealed class Webcams : IWebCamProvider
    {
        public readonly Dictionary<string, Texture> Known = new();
        public readonly List<string?> Asked = new();
        public readonly Texture Default = new(640, 480);

        public WebCamDevice[] Devices() => Known.Keys.Select(k => new WebCamDevice(k, false)).ToArray();

        public IWebCamTexture? Open(string? deviceName, int width, int height, int fps)
        {
            // The request is noted before the lookup, so failed ones are listed too. A null name
            // gives the default webcam; an unknown name gives null.
            Asked.Add(deviceName);
            return deviceName == null ? Default : Known.GetValueOrDefault(deviceName);
        }
    }

    [Fact]
    public void An_unknown_device_name_falls_back_to_the_default_webcam()
    {
        using var camera = new CameraClassQOV_EngineWebcam("Gone camera", 1280, 720, 30, false);
        Assert.True(camera.cameraInitialized);
        // The order matters: the named device is asked for first, and only its refusal leads to
        // the request with a null name.
        Assert.Equal(["Gone camera", null], _provider.Asked);
        Assert.Same(_provider.Default, camera.wct);
    }

    [Fact]
    public void After_the_first_frame_it_counts_as_updated_and_the_rotation_adds_the_settings_quarter_turns()
    {
        var texture = _provider.Known["Desk"] = new Texture(320, 240) { videoRotationAngle = 90, videoVerticallyMirrored = true };
        using var camera = new CameraClassQOV_EngineWebcam("Desk", 320, 240, 30, false);
        Assert.False(camera.didUpdateThisFrame);
        texture.didUpdateThisFrame = true;
        Assert.True(camera.didUpdateThisFrame);
        texture.didUpdateThisFrame = false;
        // The texture's own flag is down again, yet the camera still reports an update: once a
        // first frame has been seen and not yet fetched, the answer stays true.
        Assert.True(camera.didUpdateThisFrame);

        Settings.instance!.videoSettings!.cameraRotation = 4;
        Settings.instance.videoSettings.flipVertical = true;
        // The texture's 90 degrees plus 4 quarter turns give 90 + 4 x 90 = 450. The sum is not
        // reduced to below 360, so users of the angle must accept larger values.
        Assert.Equal(450, camera.videoRotationAngle);
        // The texture is mirrored and the settings flip it as well, so the two cancel out.
        Assert.False(camera.videoVerticallyMirrored);

        camera.Play();
        Assert.True(camera.isPlaying);
        Assert.True(camera.GetPixels32(_frame));
        Assert.Equal((320, 240), (_frame.rawWidth, _frame.rawHeight));
        Assert.All(_frame.inputBufferManaged!, b => Assert.Equal(7, b));
    }

    [Fact]
    public void Without_any_webcam_the_backend_stays_unopened_and_says_so()
    {
        var errors = new List<string?>();
        void OnError(UserFacingText? message, float seconds, bool sound) => errors.Add(message?.TextForDisplay());
        // The error event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting errors from later tests.
        CoreEventErrorClass.coreEventError += OnError;
        try
        {
            var none = new NoWebcams();
            WebCams.Provider = none;
            using var camera = new CameraClassQOV_EngineWebcam("Desk", 320, 240, 30, false);
            Assert.False(camera.cameraInitialized);
            // Comparing the whole list also proves that the failure is announced once, although no
            // webcam could be opened.
            Assert.Equal(["WebCam error! Maybe the webcam is already used?"], errors);
        }
        finally
        {
            CoreEventErrorClass.coreEventError -= OnError;
        }
    }

    private sealed class NoWebcams : IWebCamProvider
    {
        public WebCamDevice[] Devices() => [];
        /// <summary>
        /// Refuses the default webcam as well, so the fallback to a null name has nothing to find.
        /// </summary>
        public IWebCamTexture? Open(string? deviceName, int width, int height, int fps) => null;
    }
}
