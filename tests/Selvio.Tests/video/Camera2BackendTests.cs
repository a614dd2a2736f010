using System.Runtime.InteropServices;
using Engine;
using Engine.Platform;
using QOV;

namespace SelvioTests.video;

/// <summary>
/// The Camera2 backend over the Java-bridge stand-in with our fake camera service and helper: selection and
/// opening, images of every handled format turned into the frame the capture copies out, errors, and closing.
/// </summary>
public sealed class Camera2BackendTests : IDisposable
{
    private readonly ScriptedPhone _phone = new();
    private readonly ScriptedCameras _cameras;
    private readonly IDisposable _installed;
    private readonly ImageEncoderDecoder _coder = new();
    private readonly List<CameraClassQOV> _backends = [];
    private readonly Utilities? _utilities = Utilities.instance;

    public Camera2BackendTests()
    {
        _cameras = new ScriptedCameras(_phone);
        _installed = _phone.Install();
        _coder.CreateCoders();
        // The backend decodes on the application's JPEG service: this test's, not one another test left behind.
        Utilities.instance = new Utilities { encoderDecoder = _coder };
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
    }

    public void Dispose()
    {
        foreach (var backend in _backends) backend.Dispose();
        _installed.Dispose();
        _cameras.Dispose();
        _coder.ReleaseCoders();
        Utilities.instance = _utilities;
        Settings.instance = null;
    }

    private CameraClassQOV_AndroidCamera2 Open(string entry, int width = 640, int height = 480)
    {
        var backend = new CameraClassQOV_AndroidCamera2(entry, width, height, 30, false);
        _backends.Add(backend);
        return backend;
    }

    /// <summary>Asks for one frame as the capture loop does and waits (bounded) until the backend has it.</summary>
    private static void NextFrame(CameraClassQOV backend)
    {
        backend.CallFrame();
        Assert.True(Waiting.Until(() => backend.didUpdateThisFrame, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1)), "no frame within 5 s");
    }

    private static byte[] CopyOut(CameraClassQOV backend, out int width, out int height)
    {
        var record = new EncodeThreadData(0, 0, 0, 0, false);
        try
        {
            Assert.True(backend.GetPixels32(record));
            (width, height) = (record.rawWidth, record.rawHeight);
            var pixels = new byte[width * height * 4];
            Marshal.Copy(record.inputBuffer, pixels, 0, pixels.Length);
            return pixels;
        }
        finally
        {
            CameraCapture.FreeWorkBuffers(record);
        }
    }

    private static byte[] Ramp(int count, int seed) => Enumerable.Range(0, count).Select(i => (byte)(16 + (i * 7 + seed * 31 + i / 13) % 220)).ToArray();

    /// <summary>What the platform conversion makes of packed planes: the reference for every YUV layout.</summary>
    private static unsafe byte[] Reference(int width, int height, byte[] y, byte[] u, byte[] v)
    {
        var rgba = new byte[width * height * 4];
        fixed (byte* py = y, pu = u, pv = v, pd = rgba)
            QovClib.QOV_SimdYuv420pToRgba((nint)py, width, (nint)pu, width / 2, (nint)pv, width / 2, width, height, (nint)pd, width * 4, 255);
        return rgba;
    }

    public static TheoryData<string, int, int> Layouts => new()
    {
        { "planar", 64, 48 },
        { "interleaved, U first", 64, 48 },
        { "interleaved, V first", 64, 48 },
        { "interleaved, portrait", 48, 64 },
        { "RGBA with padded rows", 64, 48 },
        { "RGBA packed", 64, 48 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_image_layout_becomes_the_frame_the_capture_copies_out(string layout, int width, int height)
    {
        var camera = _cameras.AddCamera("0", lensFacing: 1, (width, height));
        camera.SensorOrientation = 90;
        byte[] y = Ramp(width * height, 1), u = Ramp(width * height / 4, 2), v = Ramp(width * height / 4, 3);
        byte[] rgba = Ramp(width * height * 4, 4);
        ScriptedImage image = layout switch
        {
            "planar" => ScriptedImage.Yuv420(width, height, y, u, v, width + 16, 1),
            "interleaved, U first" => ScriptedImage.Yuv420(width, height, y, u, v, width + 8, 2),
            "interleaved, V first" or "interleaved, portrait" => ScriptedImage.Yuv420(width, height, y, u, v, width, 2, vFirst: true),
            "RGBA with padded rows" => ScriptedImage.Rgba(width, height, rgba, width * 4 + 12),
            _ => ScriptedImage.Rgba(width, height, rgba),
        };
        // One image only: the capture keeps polling, and a second one taken after the copy-out would be out
        // legitimately when the images are counted below.
        var served = 0;
        _cameras.Source = (_, _, _) => Interlocked.Exchange(ref served, 1) == 0 ? image : null;
        var backend = Open("camera2_0", width, height);
        Assert.True(backend.cameraInitialized);
        backend.Play();

        NextFrame(backend);

        byte[] frame = CopyOut(backend, out int w, out int h);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(layout.StartsWith("RGBA", StringComparison.Ordinal) ? rgba : Reference(width, height, y, u, v), frame);
        Assert.False(backend.didUpdateThisFrame);
        // Images go back to the helper; a back camera's rotation is the sensor's plus 90, the rows come mirrored.
        Assert.Equal((0, 180, true), (_cameras.ImagesOut, backend.videoRotationAngle, backend.videoVerticallyMirrored));
    }

    [Fact]
    public void A_compatibility_entry_opens_in_JPEG_and_a_front_camera_turns_and_mirrors_the_view()
    {
        var camera = _cameras.AddCamera("1", lensFacing: 0, (320, 240), (160, 120));
        camera.SensorOrientation = 270;
        byte[] pixels = JpegTestImages.CameraFrame(160, 120);
        byte[] jpeg;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                _coder.BlockingEncodeWithCustomTables((nint)p, 160, 120, 90, 90, 0, LibJPEG.TJSAMP_420, out byte[]? encoded);
                jpeg = encoded!;
            }
        }
        // The image reports another size than its JPEG holds: the frame takes the JPEG's, so the copy-out stays within it.
        _cameras.Source = (format, _, _) => format == 256 ? ScriptedImage.Jpeg(320, 240, jpeg) : null;
        var backend = Open("1" + CameraClassQOV_AndroidCamera2.Camera2CompatibilityPostfix, 160, 120);
        Assert.Equal(("1", 160, 120, 30, 2, 256, false), _cameras.Opened);
        backend.Play();

        NextFrame(backend);

        byte[] frame = CopyOut(backend, out int w, out int h);
        Assert.Equal((160, 120), (w, h));
        Assert.True(JpegTestImages.Psnr(pixels, frame, w * h) > 30, "the decoded frame differs from the camera's picture");
        // JPEG images carry no sensor rotation and no flip; the front lens adds half a turn and a mirror.
        Assert.Equal((180, true), (backend.videoRotationAngle, backend.videoVerticallyMirrored));
    }

    [Fact]
    public void Before_the_first_image_the_copy_out_is_a_black_640_by_480_frame_and_a_polled_error_counts_as_a_frame()
    {
        _cameras.AddCamera("0", 1, (64, 48));
        _cameras.Source = (_, _, _) => null;
        var backend = Open("camera2_0", 64, 48);
        Assert.Equal((64, 48), (backend.width, backend.height));
        byte[] black = CopyOut(backend, out int w, out int h);
        Assert.Equal((640, 480, 640, 480), (w, h, backend.width, backend.height));
        Assert.All(black.Where((_, i) => i % 4 != 3), b => Assert.Equal(0, b));
        Assert.All(black.Where((_, i) => i % 4 == 3), b => Assert.Equal(255, b));

        // No image comes: the poller waits in the helper until the helper reports its camera lost.
        backend.Play();
        Assert.True(Waiting.Until(() => _cameras.PollWaits >= 2, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1)), "the poller does not wait for images");
        _cameras.FailWhilePolling("CAMERA_DISCONNECTED");
        NextFrame(backend);
        Assert.Equal((640, 480), (backend.width, backend.height));
        Assert.True(backend.cameraInitialized);
    }

    public static TheoryData<string, string> OpenFailures => new()
    {
        { "openCamera refuses", "result" },
        { "the helper reports an error", "error" },
        { "the camera has no configuration map", "map" },
        { "no camera helper on this bridge", "helper" },
        { "a desktop without the Java side", "desktop" },
    };

    [Theory]
    [MemberData(nameof(OpenFailures))]
    public void A_camera_that_cannot_open_stays_unopened_without_a_poller(string _, string failure)
    {
        var camera = _cameras.AddCamera("0", 1, (64, 48));
        // The phone's bridge comes back at the test's end whichever was current.
        if (failure == "desktop") JavaBridge.Current = new JavaBridge();
        if (failure == "result") _cameras.OpenResult = 3;
        if (failure == "error") _cameras.OpenError = "ERROR_CAMERA_IN_USE";
        if (failure == "map") camera.OutputSizes.Clear();
        if (failure == "helper")
            _phone.Bridge.Define(ScriptedCameras.Helper).Constructor("()V", (_, _) => throw new JavaThrowable("java.lang.ClassNotFoundException", ScriptedCameras.Helper));

        var backend = Open("camera2_0", 64, 48);
        backend.Play();

        Assert.False(backend.cameraInitialized);
        Assert.False(backend.isPlaying);
        Assert.Equal(0, _phone.Bridge.AttachedThreads);
    }

    [Fact]
    public void Stop_alone_leaves_the_poller_and_the_next_frame_request_closes_the_camera()
    {
        _cameras.AddCamera("0", 1, (64, 48));
        _cameras.Source = (_, _, _) => ScriptedImage.Rgba(64, 48, new byte[64 * 48 * 4]);
        var backend = Open("camera2_0", 64, 48);
        backend.Play();
        NextFrame(backend);
        backend.SetTorchState(true);
        Assert.True(_cameras.Torch);

        backend.Stop();
        Assert.Equal(1, _phone.Bridge.AttachedThreads);
        Assert.True(backend.cameraInitialized);

        backend.CallFrame();
        Assert.True(Waiting.Until(() => _phone.Bridge.AttachedThreads == 0, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1)), "the poller did not end");
        Assert.False(backend.cameraInitialized);
        // Opened again by Play, as after the application came back.
        backend.Play();
        Assert.True(backend.cameraInitialized);
        NextFrame(backend);
        Assert.Equal((64, 48), (backend.width, backend.height));
    }

    public static TheoryData<int, float, float, int, int> Sizes => new()
    {
        // requested height, screen width and height, chosen width and height
        { 720, 1280, 800, 1280, 720 },   // landscape screen: the wide size of the requested height
        { 720, 1080, 1920, 960, 720 },   // tall screen: the first size of the requested height
        { 500, 1280, 800, 640, 480 },    // no such height: the nearest listed one
        { 1000, 1280, 800, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_is_the_requested_height_fitting_the_screen_else_the_nearest_height(int height, float screenWidth, float screenHeight, int w, int h)
    {
        (int, int)[] listed = [(1920, 1080), (960, 720), (1280, 720), (640, 480), (320, 240)];
        Assert.Equal((w, h), CameraClassQOV_AndroidCamera2.ChooseSize(listed, height, screenWidth, screenHeight));
    }
}
