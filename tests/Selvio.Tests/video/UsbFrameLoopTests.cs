using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using QOV;
using static LibUVC;

namespace SelvioTests.video;

/// <summary>
/// The USB camera's frame loop and watchdog on a scripted device (frames made with libuvc's own frame
/// allocation, MJPEG decoded by the real JPEG service): good frames reach the copy-out, bad reads keep the
/// last frame, and a camera that has sent nothing good for 5 s after more than ten reads is reset.
/// </summary>
public sealed unsafe class UsbFrameLoopTests : IClassFixture<JpegServiceFixture>, IDisposable
{
    private const string Device = "/dev/bus/usb/001/002";
    private readonly JpegServiceFixture _jpeg;
    private readonly IUsbCameraAccess _access = Access;
    private readonly IUvcStreaming _streaming = Streaming;
    private readonly HostClock _wall = new(UnixTime.start.AddMilliseconds(1_000_000));
    private readonly Utilities? _utilities = Utilities.instance;
    private readonly ScriptedDevice _device = new();
    private readonly EncodeThreadData _copy = new(0, 0, 0, 0, false);
    private readonly List<string?> _errors = [];
    // The wall clock in milliseconds since 1970, the host's clock's.
    private long NowMs
    {
        get => UnixTime.Milliseconds();
        set => _wall.Now = UnixTime.start.AddMilliseconds(value);
    }

    public UsbFrameLoopTests(JpegServiceFixture jpeg)
    {
        _jpeg = jpeg;
        Access = new OneDevice();
        Streaming = _device;
        Utilities.instance = new Utilities { encoderDecoder = jpeg.Service };
        // What the main scene's capture wiring connects: the camera may open.
        CameraClassQOV.HasCameraPermission = () => true;
        CoreEventErrorClass.coreEventError += OnError;
    }

    public void Dispose()
    {
        CoreEventErrorClass.coreEventError -= OnError;
        Access = _access;
        Streaming = _streaming;
        _wall.Dispose();
        Utilities.instance = _utilities;
        CameraClassQOV.HasCameraPermission = null!;
        CameraCapture.FreeWorkBuffers(_copy);
        _device.Dispose();
    }

    private void OnError(UserFacingText? message, float seconds, bool sound) => _errors.Add(message?.TextForDisplay());

    private sealed class OneDevice : IUsbCameraAccess
    {
        public string[] DeviceNames() => [Device];

        public int OpenDeviceFile(string name, out UsbDeviceFile? file)
        {
            file = null;
            return 0;
        }

        public int OpenHandle(string name, UsbDeviceFile? file, out nint ctx, out nint devh, out string? problem)
        {
            (ctx, devh, problem) = (1, 2, null);
            return 0;
        }

        public void CloseDeviceFile(UsbDeviceFile file) { }
    }

    /// <summary>A device that streams what the test queues; with nothing queued a read times out.</summary>
    private sealed class ScriptedDevice : IUvcStreaming, IDisposable
    {
        private readonly ConcurrentQueue<nint> _frames = new();
        private readonly List<nint> _made = [];
        public int Reads;
        public volatile bool Closed;

        public void Queue(uvc_frame_format format, int width, int height, byte[] data)
        {
            var frame = uvc_allocate_frame((nuint)data.Length);
            Assert.True(frame != null, "libuvc allocates a frame");
            data.CopyTo(new Span<byte>((void*)frame->data, data.Length));
            (frame->width, frame->height, frame->frame_format) = ((uint)width, (uint)height, format);
            lock (_made) _made.Add((nint)frame);
            _frames.Enqueue((nint)frame);
        }

        public List<FrameSize> FrameSizes(nint devh) => [new(640, 480, [30])];

        public int Start(nint devh, nint ctrl, int width, int height, int fps, out nint stream)
        {
            stream = 3;
            return 0;
        }

        public void SetAutomaticControls(nint devh) { }

        public int GetFrame(nint stream, out uvc_frame* frame, int timeoutUs)
        {
            Interlocked.Increment(ref Reads);
            frame = _frames.TryDequeue(out var next) ? (uvc_frame*)next : null;
            return frame == null ? -275 : 0;
        }

        public void Close(nint ctx, nint devh, nint stream) => Closed = true;

        public void Dispose()
        {
            lock (_made)
                foreach (var frame in _made) uvc_free_frame((uvc_frame*)frame);
        }
    }

    private CameraClassQOV_USBWebcam Open()
    {
        var camera = new CameraClassQOV_USBWebcam(Device, 640, 480, 30, false);
        Until(() => !camera.waitCameraOpen, "the stream opened");
        Assert.True(camera.cameraInitialized);
        return camera;
    }

    /// <summary>One capture step's ask: the poller reads a frame (or fails to); then the copy-out.</summary>
    private (int width, int height, byte[] pixels) Read(CameraClassQOV_USBWebcam camera)
    {
        camera.CallFrame();
        Until(() => camera.didUpdateThisFrame, "the frame read");
        Assert.True(camera.GetPixels32(_copy));
        var pixels = new byte[_copy.rawWidth * _copy.rawHeight * 4];
        new ReadOnlySpan<byte>((void*)_copy.inputBuffer, pixels.Length).CopyTo(pixels);
        return (_copy.rawWidth, _copy.rawHeight, pixels);
    }

    private static void Until(Func<bool> done, string what) =>
        Waiting.For(done, what, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(1));

    private byte[] Mjpeg(int width, int height) => _jpeg.Encode(JpegTestImages.CameraFrame(width, height), width, height)!;

    [Fact]
    public void An_MJPEG_frame_is_decoded_and_a_raw_one_converted_into_the_copy_out_bottom_row_first()
    {
        using var camera = Open();
        var jpeg = Mjpeg(64, 48);
        _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 64, 48, jpeg);
        byte[]? decoded = null;
        Assert.True(_jpeg.Service.BlockingDecode(jpeg, ref decoded, _jpeg.Service.LockNumber()).Success);
        var first = Read(camera);
        Assert.Equal((64, 48), (first.width, first.height));
        Assert.Equal(decoded, first.pixels);
        Assert.Equal(NowMs, camera.goodFrameTime);

        // Three rows of YUYV, grey of rising brightness: the copy-out is RGBA, opaque, grey, the last row first.
        byte[] yuyv = [.. Row(60), .. Row(120), .. Row(180)];
        static byte[] Row(byte luma) => Enumerable.Repeat(new[] { luma, (byte)128 }, 32).SelectMany(p => p).ToArray();
        NowMs += 100;
        _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_YUYV, 32, 3, yuyv);
        var (width, height, pixels) = Read(camera);
        Assert.Equal((32, 3), (width, height));
        var rows = Enumerable.Range(0, 3).Select(row => pixels.AsSpan(row * 32 * 4, 4).ToArray()).ToList();
        Assert.All(rows, p => Assert.True(p[0] == p[1] && p[1] == p[2] && p[3] == 255, string.Join(",", p)));
        Assert.True(rows[0][0] > rows[1][0] && rows[1][0] > rows[2][0], "the brightest, last row comes first");
        Assert.Equal(NowMs, camera.goodFrameTime);

        camera.Dispose();
        Assert.True(_device.Closed);
    }

    public static TheoryData<string, bool> BadReads => new()
    {
        // what the device gives, and whether it counts as a sign of life for the watchdog
        { "nothing, twice", false },
        { "a frame over 5000 pixels wide", false },
        { "a raw frame short of its bytes", false },
        { "an MJPEG frame of 4 bytes", true },
        { "an MJPEG frame without its end marker", true },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void A_bad_read_counts_as_an_update_and_the_copy_out_keeps_the_last_good_frame(string read, bool signOfLife)
    {
        using var camera = Open();
        _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 64, 48, Mjpeg(64, 48));
        var good = Read(camera);
        long goodTime = camera.goodFrameTime;
        int reads = _device.Reads;

        NowMs += 1000;
        var jpeg = Mjpeg(80, 60);
        switch (read)
        {
            case "a frame over 5000 pixels wide": _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_RGB, 5001, 2, new byte[5001 * 2 * 3]); break;
            case "a raw frame short of its bytes": _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_YUYV, 64, 48, new byte[64 * 48 * 2 - 1]); break;
            case "an MJPEG frame of 4 bytes": _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 80, 60, [0xFF, 0xD8, 0xFF, 0xD9]); break;
            case "an MJPEG frame without its end marker": _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 80, 60, jpeg[..^2]); break;
        }
        var after = Read(camera);

        Assert.Equal((good.width, good.height), (after.width, after.height));
        Assert.Equal(good.pixels, after.pixels);
        Assert.Equal(signOfLife ? NowMs : goodTime, camera.goodFrameTime);
        // A read that gets nothing is tried once more at once.
        Assert.Equal(read == "nothing, twice" ? 2 : 1, _device.Reads - reads);
    }

    public static TheoryData<string, int, long, bool> Watchdog => new()
    {
        // reads of nothing (two tries each) or of broken MJPEG frames, the time they take since the last good frame, reset
        { "nothing", 6, 5001, true },
        { "nothing", 6, 5000, false },
        { "nothing", 5, 6000, false },        // ten tries: not more than ten
        { "broken MJPEG", 12, 6000, false },  // each is a sign of life
    };

    [Theory]
    [MemberData(nameof(Watchdog))]
    public void A_camera_without_a_good_frame_for_5_s_after_more_than_ten_tries_is_reset(string what, int reads, long quiet, bool reset)
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        // The capture that the reset restarts runs the disabled camera: nothing else to open.
        settings.videoSettings.selectedCameraName = CameraClassQOV.CAMERA_DISABLED;
        var shared = new SceneObject("Shared resources").AddComponent<SharedResourceManager>();
        var captureObject = new SceneObject("Camera capture");
        captureObject.SetActive(false);
        shared.cameraCapture = captureObject.AddComponent<CameraCapture>();
        try
        {
            using var camera = Open();
            long start = camera.goodFrameTime;
            captureObject.SetActive(true);
            var buffers = shared.cameraCapture.threadDatas;
            // The reads spread over the quiet time; the last capture step comes at its end.
            for (int i = 0; i < reads; i++)
            {
                NowMs = start + quiet * (i + 1) / (reads + 1);
                if (what == "broken MJPEG") _device.Queue(uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 8, 8, [0xFF, 0xD8, 0, 0xFF, 0xD9, 0]);
                Read(camera);
            }
            Assert.Equal(what == "broken MJPEG" ? NowMs : start, camera.goodFrameTime);
            Assert.Empty(_errors);
            NowMs = start + quiet;

            camera.CallFrame();

            Assert.Equal(reset ? ["Failed to read video from USB camera, resetting."] : new List<string?>(), _errors);
            // The reset restarts the camera capture, which starts on fresh buffers.
            Assert.Equal(reset, !ReferenceEquals(buffers, shared.cameraCapture.threadDatas));
        }
        finally
        {
            SceneObject.DestroyImmediate(captureObject);
            SceneObject.DestroyImmediate(shared.Owner);
            Settings.instance = null;
        }
    }
}
