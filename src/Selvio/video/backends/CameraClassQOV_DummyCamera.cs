/// <summary>The backend of the "Camera disabled" entry: one black 320 x 240 frame, at a requested rate of 1.</summary>
public sealed class CameraClassQOV_DummyCamera : CameraClassQOV
{
    public const int WIDTH = 320, HEIGHT = 240;

    public int startCounter;
    public readonly byte[] black = new byte[WIDTH * HEIGHT * 4];

    public CameraClassQOV_DummyCamera(string name, int width, int height, int fps, bool initialTorchState) => cameraInitialized = true;

    /// <summary>
    /// Reading this has a side effect: the first read returns true and uses up the single frame, so
    /// a stray read elsewhere would lose it.
    /// </summary>
    public override bool didUpdateThisFrame => startCounter++ == 0;
    public override int videoRotationAngle => (Settings.instance?.videoSettings?.cameraRotation ?? 0) * 90;
    public override bool videoVerticallyMirrored => Settings.instance?.videoSettings?.flipVertical ?? false;
    public override bool isPlaying => false;
    public override int width => WIDTH;
    public override int height => HEIGHT;

    public override float requestedFPS
    {
        get => 1;
        set { }
    }

    public override bool GetPixels32(EncodeThreadData tdata)
    {
        // The array starts with zero alpha. The first pixel's alpha doubles as the marker that the
        // opaque fill is done, so the loop runs on the first call only.
        if (black[3] != 255)
            for (int i = 3; i < black.Length; i += 4) black[i] = 255;
        CopyToInput(tdata, black, WIDTH, HEIGHT);
        return true;
    }

    public override CameraPose GetImageTrackingPose() => new(0);
    public override void Pause() { }
    public override void Stop() { }
    public override void Play() { }
    public override void CallFrame() { }
}
