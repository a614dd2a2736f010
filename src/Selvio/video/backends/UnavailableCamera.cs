/// <summary>A backend whose platform service is missing on this device: it never opens and never has a frame.</summary>
public abstract class UnavailableCamera : CameraClassQOV
{
    protected UnavailableCamera(string reason)
    {
        cameraInitialized = false;
        errorMessage = reason;
    }

    public override bool didUpdateThisFrame => false;
    public override int videoRotationAngle => 0;
    public override bool videoVerticallyMirrored => false;
    public override bool isPlaying => false;
    public override int width => 0;
    public override int height => 0;
    public override float requestedFPS { get => 0; set { } }
    public override bool GetPixels32(EncodeThreadData tdata) => false;
    public override CameraPose GetImageTrackingPose() => new(0);
    public override void Pause() { }
    public override void Stop() { }
    public override void Play() { }
    public override void CallFrame() { }
}
