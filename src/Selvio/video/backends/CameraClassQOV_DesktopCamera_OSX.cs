/// <summary>The macOS desktop capture's frame clock: a new frame about every 33 ms, no pixels of its own.</summary>
public sealed class CameraClassQOV_DesktopCamera_OSX : CameraClassQOV
{
    public const int CAPTUREFPS = 30;

    /// <summary>
    /// Halved so that subtracting it from the clock cannot overflow; with long.MinValue the
    /// difference would turn negative and the first frame would be refused.
    /// </summary>
    public long lastCaptureTime = long.MinValue / 2;
    /// <summary>
    /// Stays true across checks until GetPixels32 clears it.
    /// </summary>
    public bool newImage;
    public ulong lastHash;
    public static long lastImagePassed;
    public int localWidth = 640, localHeight = 480;

    public CameraClassQOV_DesktopCamera_OSX(string name, int width, int height, int fps, bool initialTorchState) => cameraInitialized = true;

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    public override bool didUpdateThisFrame
    {
        get
        {
            CheckForCapture();
            return newImage;
        }
    }

    public void CheckForCapture()
    {
        // Returns before the clock is stored, so the first check after a long pause can signal a
        // frame at once.
        if (CameraClassQOV_DesktopCamera.FocusedContextPaused()) return;
        long now = CameraClassQOV_DesktopCamera.Now();
        // After a frame at 1000 ms, 1032 is refused and 1033 passes.
        if (now - lastCaptureTime <= 32) return;
        lastCaptureTime = now;
        newImage = true;
    }

    /// <summary>The same checksum rule as the Windows capture: an unchanged picture passes only after 2 s.</summary>
    public bool CheckForChanges(ReadOnlySpan<byte> picture, int wordCount)
    {
        uint sum = CameraClassQOV_DesktopCamera.Checksum(picture, wordCount);
        long now = CameraClassQOV_DesktopCamera.Now();
        // An unchanged sum is refused up to and including 2000 ms after the last pass and accepted
        // from 2001.
        if (sum == lastHash && now - lastImagePassed <= CameraClassQOV_DesktopCamera.PASS_IMAGE_EVERY_MS) return false;
        lastHash = sum;
        // Within the 2 s window only a changed sum gets this far, so the burst follows real
        // changes and not the periodic repeat.
        if (now - lastImagePassed <= CameraClassQOV_DesktopCamera.PASS_IMAGE_EVERY_MS) DynamicFps.SpeedBurst();
        lastImagePassed = now;
        return true;
    }

    public override int width => 640;
    public override int height => 480;
    public override bool isPlaying => false;
    public override int videoRotationAngle => (Video?.cameraRotation ?? 0) * 90;
    public override bool videoVerticallyMirrored => Video?.flipVertical ?? false;
    public override float requestedFPS { get => CAPTUREFPS; set { } }

    public override bool GetPixels32(EncodeThreadData tdata)
    {
        // Re-arms the frame signal and reports success while leaving tdata untouched.
        newImage = false;
        return true;
    }

    public override CameraPose GetImageTrackingPose() => new(0);
    public override void Pause() { }
    public override void Play() { }
    public override void Stop() { }
    public override void CallFrame() { }
}
