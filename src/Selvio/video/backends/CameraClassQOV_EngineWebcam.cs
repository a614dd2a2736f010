/*
 * Opens a webcam through WebCams.Provider and forwards size, rate, orientation and playback to its
 * texture, adding the user's rotation and flip settings. Frames are pulled: once
 * didUpdateThisFrame has turned true, GetPixels32 fills the managed input buffer of the encode
 * data and makes sure a large enough native buffer exists. If no camera opens, wct stays null and
 * the members fall back to zero or false.
 */
using Engine.Video;

/// <summary>A thin adapter from the engine's webcam texture to the backend contract; main thread only, no thread, no lock.</summary>
public sealed class CameraClassQOV_EngineWebcam : CameraClassQOV
{
    public IWebCamTexture? wct;
    public bool firstFramePassed;

    public CameraClassQOV_EngineWebcam(string name, int width, int height, int fps, bool initialTorchState)
    {
        // A null name is the second attempt, made when the named device yields nothing.
        wct = WebCams.Provider.Open(name, width, height, fps) ?? WebCams.Provider.Open(null, width, height, fps);
        if (wct == null)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("WebCam error! Maybe the webcam is already used?"), 5f, true);
            cameraInitialized = false;
            return;
        }
        cameraInitialized = true;
    }

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    public override bool didUpdateThisFrame
    {
        get
        {
            // Latched: after the first real frame this stays true, even when the camera has
            // delivered nothing new since.
            if (firstFramePassed) return true;
            if (wct?.didUpdateThisFrame == true) firstFramePassed = true;
            return firstFramePassed;
        }
    }

    /// <summary>
    /// The sum is not reduced to a full turn: 270 from the camera plus a setting of 2 gives 450.
    /// </summary>
    public override int videoRotationAngle => (wct?.videoRotationAngle ?? 0) + (Video?.cameraRotation ?? 0) * 90;
    /// <summary>
    /// Exclusive or, so a mirrored camera picture and the user's flip cancel out.
    /// </summary>
    public override bool videoVerticallyMirrored => (wct?.videoVerticallyMirrored ?? false) ^ (Video?.flipVertical ?? false);
    public override bool isPlaying => wct?.isPlaying ?? false;
    public override int width => wct?.width ?? 0;
    public override int height => wct?.height ?? 0;

    public override float requestedFPS
    {
        get => wct?.requestedFPS ?? 0;
        set
        {
            if (wct != null) wct.requestedFPS = value;
        }
    }

    public override unsafe bool GetPixels32(EncodeThreadData tdata)
    {
        int w = width, h = height;
        int length = w * h * 4;
        if (tdata.inputBufferManaged == null || tdata.inputBufferManaged.Length != length) tdata.inputBufferManaged = new byte[length];
        var filled = wct?.GetPixels32(tdata.inputBufferManaged);
        // A null or empty result is replaced by a zeroed buffer of the expected length, so the
        // steps below always have an array.
        tdata.inputBufferManaged = filled is { Length: > 0 } ? filled : new byte[length];
        tdata.rawWidth = w;
        tdata.rawHeight = h;
        var pixels = tdata.inputBufferManaged;
        // Without a camera the size is 0 x 0, and this returns before any native buffer is
        // allocated.
        if (pixels.Length == 0) return true;
        // Unaligned managed input is copied to the native buffer, which is allocated first if
        // missing or too small. Aligned input skips the copy and only gets the allocation.
        if (!tdata.ManagedInputAligned())
        {
            if (tdata.allocatedBufferSizes < pixels.Length || tdata.inputBuffer == 0) CameraCapture.AllocWorkBuffers(tdata, w, h);
            fixed (byte* p = pixels) QovClib.QOV_memcpy(tdata.inputBuffer, (nint)p, (ulong)pixels.Length);
        }
        else if (tdata.allocatedBufferSizes < pixels.Length || tdata.inputBuffer == 0)
        {
            CameraCapture.AllocWorkBuffers(tdata, w, h);
        }
        return true;
    }

    public override CameraPose GetImageTrackingPose() => new(0);
    public override void Pause() => wct?.Pause();
    public override void Play() => wct?.Play();
    public override void Stop() => wct?.Stop();
    public override void CallFrame() { }

    protected override void Dispose(bool disposing)
    {
        wct?.Dispose();
        // Clearing the reference sends later calls to the null fallbacks and makes a second
        // Dispose harmless.
        wct = null;
    }
}
