/*
 * Runs a USB camera from one poller thread that other threads steer by setting flags in cts and
 * then signalling cameraWaitHandle. The constructor gets the device file before it starts that
 * thread, whose open step fills the native handles the frame step uses. CallFrame asks for a frame
 * through Play, and the poller pulls it, checks it and writes its picture into rgbabuf under
 * buflockobj before it calls SampleArrived. CallFrame also compares the time of the last good
 * frame with the count of pulls, and asks for a capture reset when both limits are passed.
 */
using System.Runtime.InteropServices;
using static LibUVC;

/// <summary>
/// A USB video-class camera through libuvc: opened by enumeration, frames pulled on the "USB camera poller"
/// thread in polling mode, MJPEG decoded by the shared JPEG service and every other format converted, then
/// copied out by <see cref="PolledRgbaCamera.GetPixels32"/>. A watchdog resets the capture after 5 s without a good frame.
/// </summary>
public sealed unsafe class CameraClassQOV_USBWebcam : PolledRgbaCamera
{
    public const int RESET_ALLOWED_AFTER_TRIES = 10;
    public const int RESET_IF_NO_GOOD_FRAME_IN = 5000;
    private const int StreamControlBytes = 256;
    private const int FrameTimeoutUs = 1900;

    private nint pCtx, devh, uvc_stream_ctrl, stream;
    public bool controlsSupported;
    /// <summary>
    /// Conversion target for frames that are not MJPEG, reused while the byte size stays the same
    /// and freed in CloseStreams.
    /// </summary>
    private uvc_frame* rgb;
    private int rgbAllocatedSize;
    private long _goodFrameTime;
    /// <summary>
    /// Counts pulls, not requests: a request whose two pulls both time out adds 2, so six of them
    /// give 12 and pass the limit of 10.
    /// </summary>
    private volatile int frameTries;
    private readonly string _name;
    private readonly IUsbCameraAccess _access;
    private readonly IUvcStreaming _streaming;
    private UsbDeviceFile? devFile;
    private bool closeFileDesc;

    /// <summary>Wall-clock milliseconds (the watchdog's clock).</summary>
    private static long Now() => UnixTime.Milliseconds();

    public CameraClassQOV_USBWebcam(string name, int width, int height, int fps, bool initialTorchState)
    {
        _name = name;
        _access = Access;
        _streaming = Streaming;
        // On failure no thread is started and isInitialized stays false, so Play returns at once.
        if (!LibraryAvailable() || _access.OpenDeviceFile(name, out devFile) != 0)
        {
            cts.isInitialized = false;
            waitCameraOpen = false;
            return;
        }
        closeFileDesc = devFile != null;
        waitCameraOpen = true;
        localWidth = width;
        localHeight = height;
        localFps = fps;
        cameraThread = new Thread(CameraLoop) { Name = "USB camera poller", IsBackground = true };
        cameraThread.Start();
        cts.callOpen = true;
        cameraWaitHandle.Set();
    }

    /// <summary>
    /// Written by the poller and read by whoever calls CallFrame; Interlocked keeps the 64-bit
    /// value whole in a 32-bit process.
    /// </summary>
    public long goodFrameTime { get => Interlocked.Read(ref _goodFrameTime); set => Interlocked.Exchange(ref _goodFrameTime, value); }

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    public override int videoRotationAngle => (Video?.cameraRotation ?? 0) * 90;
    public override bool videoVerticallyMirrored => Video?.flipVertical ?? false;

    /// <summary>
    /// Clears only the playing flag: the stream stays open, and a pull already requested is still
    /// served.
    /// </summary>
    public override void Pause() => localIsPlaying = false;
    public override void Stop() => localIsPlaying = false;

    public override void Play()
    {
        if (!cts.isInitialized || _disposed) return;
        localIsPlaying = true;
        cts.callFrame = true;
        cameraWaitHandle.Set();
    }

    public override void CallFrame()
    {
        // Both conditions are needed: the age alone would also trip after a long pause in which
        // nobody asked for frames.
        if (Now() - goodFrameTime > RESET_IF_NO_GOOD_FRAME_IN && frameTries > RESET_ALLOWED_AFTER_TRIES)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Failed to read video from USB camera, resetting."), 5f, true);
            SharedResourceManager.instance?.ResetVideoCapture();
        }
        Play();
        cameraWaitHandle.Set();
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed) return;
        // The poller is ended before the device file is closed, because the handle it streams from
        // was opened with that file.
        EndPollerOrClose(2100);
        // The Java connection goes whether or not the stream ever opened.
        if (closeFileDesc && devFile != null) _access.CloseDeviceFile(devFile);
        devFile = null;
        closeFileDesc = false;
        _disposed = true;
    }

    private void CameraLoop()
    {
        while (true)
        {
            cameraWaitHandle.Wait();
            // Reset comes before the flags are read, so a signal that arrives during the work
            // below causes another pass instead of being lost.
            cameraWaitHandle.Reset();
            if (cts.callClose) break;
            if (cts.callOpen)
            {
                cts.callOpen = false;
                if (UVC_open_camera(localWidth, localHeight, localFps) < 0)
                {
                    // A failed open may have got as far as the handle or the control block, so
                    // what exists is released here; the return skips CloseCamera.
                    CloseStreams();
                    cts.isInitialized = false;
                    cameraInitialized = false;
                    waitCameraOpen = false;
                    return;
                }
                localIsPlaying = true;
                cts.isInitialized = true;
                cameraInitialized = true;
                waitCameraOpen = false;
            }
            if (cts.callFrame && !cts.callClose)
            {
                cts.callFrame = false;
                UVC_frame();
            }
            // Catches a close requested during the open or the pull without waiting for another
            // signal.
            if (cts.callClose) break;
        }
        cts.callClose = false;
        CloseCamera();
    }

    private int UVC_open_camera(int width, int height, int fps)
    {
        int opened = _access.OpenHandle(_name, devFile, out pCtx, out devh, out var problem);
        if (opened < 0)
        {
            if (problem != null) errorMessage = problem;
            return opened;
        }
        uvc_stream_ctrl = Marshal.AllocHGlobal(StreamControlBytes);
        // AllocHGlobal returns uninitialised memory, so the block is cleared before Start receives
        // it.
        new Span<byte>((void*)uvc_stream_ctrl, StreamControlBytes).Clear();
        // May change the local width, height and fps to suit the sizes listed for the device;
        // localWidth and localHeight are not touched here.
        ChooseFrameFormat(_streaming.FrameSizes(devh), ref width, ref height, ref fps);
        int started = _streaming.Start(devh, uvc_stream_ctrl, width, height, fps, out stream);
        if (started < 0) return started;
        controlsSupported = true;
        _streaming.SetAutomaticControls(devh);
        goodFrameTime = Now();
        return 0;
    }

    /// <summary>
    /// Leaves the request pending but does not signal the handle, so the next pull waits for the
    /// next wake, such as the one from CallFrame.
    /// </summary>
    private void Retry()
    {
        localDidUpdateThisFrame = true;
        cts.callFrame = true;
    }

    private void UVC_frame()
    {
        frameTries++;
        if (_streaming.GetFrame(stream, out var frame, FrameTimeoutUs) != 0 || frame == null)
        {
            if (cts.callClose) return;
            frameTries++;
            if (_streaming.GetFrame(stream, out frame, FrameTimeoutUs) != 0 || frame == null)
            {
                Retry();
                return;
            }
        }
        if (cts.callClose) return;
        int w = (int)frame->width, h = (int)frame->height;
        long bytes = (long)frame->data_bytes;
        // The bounds also keep the later int arithmetic in range: 5000 x 5000 x 3 is 75,000,000
        // bytes.
        if (w is < 1 or > 5000 || h is < 1 or > 5000 || !CheckValidFrameSize(frame->frame_format, bytes, w, h))
        {
            Retry();
            return;
        }
        // The frame's size (and its time) is taken only with a frame that can be shown: a broken frame of
        // another size would otherwise replace the last picture with an empty one of its size.
        if (frame->frame_format == uvc_frame_format.UVC_FRAME_FORMAT_MJPEG)
        {
            var jpg = new ReadOnlySpan<byte>((void*)frame->data, (int)bytes);
            if (bytes == 0 || !CheckJpgMarkers(jpg))
            {
                frameTries++;
                Retry();
                // A JPEG that fails the marker check still renews the watchdog's time, so a camera
                // that keeps delivering such frames does not trigger the reset.
                goodFrameTime = Now();
                return;
            }
            var coder = Utilities.Coder;
            if (coder == null) return;
            lock (buflockobj)
            {
                SizeFrame(w, h);
                coder.BlockingDecode(frame->data, (int)bytes, ref rgbabuf, coder.LockNumber(), LibJPEG.TJPF_RGBA);
            }
        }
        else
        {
            int needed = w * h * 3;
            // The size must match exactly, so a change in either direction reallocates; a failed
            // allocation records 0 and the next frame tries again.
            if (rgb == null || rgbAllocatedSize != needed)
            {
                if (rgb != null) uvc_free_frame(rgb);
                rgb = uvc_allocate_frame((nuint)needed);
                rgbAllocatedSize = rgb == null ? 0 : needed;
                if (rgb == null) return;
            }
            if (uvc_any2rgb(frame, rgb) != 0)
            {
                Retry();
                return;
            }
            // Conversion is already done in the poller's own buffer, so the lock covers just the
            // resize and the copy.
            lock (buflockobj)
            {
                SizeFrame(w, h);
                RgbToRgbxBottomUp(new ReadOnlySpan<byte>((void*)rgb->data, needed), rgbabuf!, w, h);
            }
        }
        goodFrameTime = Now();
        SampleArrived();
    }

    /// <summary>The library's RGB (top row first) as RGBA with the bottom row first, as the pipeline takes frames.</summary>
    public static void RgbToRgbxBottomUp(ReadOnlySpan<byte> rgb, Span<byte> rgba, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            var src = rgb.Slice(y * width * 3, width * 3);
            // With width 2 and height 2, source row 0 (bytes 0-5) lands in bytes 8-15 and row 1 in
            // bytes 0-7. Slice throws if either span is too short.
            var dst = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                dst[x * 4] = src[x * 3];
                dst[x * 4 + 1] = src[x * 3 + 1];
                dst[x * 4 + 2] = src[x * 3 + 2];
                dst[x * 4 + 3] = 255;
            }
        }
    }

    private void CloseStreams()
    {
        // The stream is closed before its control block is freed, and the handles are zeroed
        // afterwards so that a second call does not free the block twice.
        _streaming.Close(pCtx, devh, stream);
        if (uvc_stream_ctrl != 0) Marshal.FreeHGlobal(uvc_stream_ctrl);
        stream = devh = pCtx = uvc_stream_ctrl = 0;
        if (rgb != null) uvc_free_frame(rgb);
        rgb = null;
        rgbAllocatedSize = 0;
    }

    protected override void CloseCamera() => CloseOpenDevice(CloseStreams);
}
