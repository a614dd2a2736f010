/// <summary>
/// A backend whose own poller thread turns each device image into one packed RGBA buffer, which the capture
/// step copies out with <see cref="GetPixels32"/>. Before the first image the copy-out gives a 640 x 480 opaque
/// black frame. <see cref="buflockobj"/> guards the buffer, its size while it changes and every copy into or
/// out of it, so a copy-out never sees a half-written frame or a buffer of another size than
/// <see cref="localWidth"/> x <see cref="localHeight"/>.
/// </summary>
public abstract class PolledRgbaCamera : CameraClassQOV
{
    protected byte[]? rgbabuf;
    /// <summary>Guards <see cref="rgbabuf"/> between the poller that fills it and the frame that reads it.</summary>
    protected readonly Lock buflockobj = new();
    protected volatile bool localDidUpdateThisFrame;
    private float localRequestedFPS;
    protected volatile int localWidth, localHeight, localFps;
    protected volatile bool localIsPlaying;
    protected Thread? cameraThread;
    // The poller thread may still set it while the camera closes; it holds no handle until a wait asks for one.
#pragma warning disable CA2213
    protected readonly ManualResetEventSlim cameraWaitHandle = new(false);
#pragma warning restore CA2213
    protected readonly CameraThreadState cts = new();

    /// <summary>When the frame in <see cref="rgbabuf"/> was taken (corrected wall-clock ms), 0 before the first; under <see cref="buflockobj"/>.</summary>
    private long _frameTime;
    private long _framesTaken;
    protected bool _disposed;

    public override bool didUpdateThisFrame => localDidUpdateThisFrame;
    public override bool isPlaying => localIsPlaying;
    public override int width => localWidth;
    public override int height => localHeight;

    /// <summary>
    /// Frames taken from the device since it opened: what the capture could have used. Against the frames
    /// captured and sent, it tells the frames lost on our side from those the device never delivered.
    /// </summary>
    public long FramesTaken
    {
        get
        {
            lock (buflockobj) return _framesTaken;
        }
    }

    /// <summary>Kept for the pipeline; the device is opened at the rate given at construction.</summary>
    public override float requestedFPS
    {
        get => Volatile.Read(ref localRequestedFPS);
        set => Volatile.Write(ref localRequestedFPS, value);
    }

    public override bool GetPixels32(EncodeThreadData tdata)
    {
        lock (buflockobj)
        {
            if (rgbabuf == null)
            {
                localWidth = 640;
                localHeight = 480;
                rgbabuf = BlackFrame(640, 480);
            }
            CopyToInput(tdata, rgbabuf, localWidth, localHeight);
            TakeFrameTime(tdata);
        }
        return true;
    }

    public override CameraPose GetImageTrackingPose() => new(0);

    /// <summary>
    /// Makes the frame buffer hold a frame of this size (under <see cref="buflockobj"/>), for a frame the poller
    /// has just taken from the device: its capture time is now.
    /// </summary>
    protected void SizeFrame(int frameWidth, int frameHeight)
    {
        StampFrame(frameWidth, frameHeight);
        int bytes = frameWidth * frameHeight * 4;
        if (rgbabuf == null || rgbabuf.Length != bytes) rgbabuf = new byte[bytes];
    }

    /// <summary>A frame of this size was just taken from the device and is held elsewhere than the frame buffer (under <see cref="buflockobj"/>).</summary>
    protected void StampFrame(int frameWidth, int frameHeight)
    {
        _frameTime = UnixTime.GenerateCorrectedTimestamp();
        _framesTaken++;
        localWidth = frameWidth;
        localHeight = frameHeight;
    }

    /// <summary>The capture time of the frame in hand for the copy-out (under <see cref="buflockobj"/>).</summary>
    protected void TakeFrameTime(EncodeThreadData tdata)
    {
        if (_frameTime != 0) tdata.captureTime = _frameTime;
        localDidUpdateThisFrame = false;
    }

    /// <summary>A new frame is in the buffer (poller thread): it is flagged, and the frame loop woken to take it.</summary>
    protected void SampleArrived()
    {
        localDidUpdateThisFrame = true;
        FrameArrived?.Invoke();
    }

    /// <summary>Closes the device and drops the frame; called on the poller, or by disposal when there is none.</summary>
    protected abstract void CloseCamera();

    /// <summary>
    /// Closes an open device under the frame lock: not initialised nor playing any more, the device released by
    /// <paramref name="releaseDevice"/>, the frame wiped and dropped (the next copy-out is black again).
    /// </summary>
    protected void CloseOpenDevice(Action releaseDevice)
    {
        if (!cts.isInitialized) return;
        lock (buflockobj)
        {
            cts.isInitialized = false;
            cameraInitialized = false;
            localIsPlaying = false;
            releaseDevice();
            if (rgbabuf != null) Array.Clear(rgbabuf);
            rgbabuf = null;
        }
    }

    /// <summary>
    /// Disposal's close: a running poller is told to close and end, and waited for up to
    /// <paramref name="waitMilliseconds"/>; without one the device is closed here.
    /// </summary>
    protected void EndPollerOrClose(int waitMilliseconds)
    {
        if (cameraThread is { IsAlive: true })
        {
            cts.callClose = true;
            cameraWaitHandle.Set();
            try
            {
                cameraThread.Join(waitMilliseconds);
            }
            catch (ThreadStateException)
            {
                // Never started or already gone: nothing to wait for.
            }
        }
        else
        {
            CloseCamera();
        }
    }
}
