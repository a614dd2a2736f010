/// <summary>
/// The AR camera's entry type. The AR session and its camera backend are not part of the desktop build: opening
/// it reports the camera as not initialised, which leaves the capture without a backend.
/// </summary>
public sealed class CameraClassQOV_ARCamera : UnavailableCamera
{
    public CameraClassQOV_ARCamera(string name, int width, int height, int fps, bool initialTorchState)
        : base("AR camera is not available on this device.") { }
}
