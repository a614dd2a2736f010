using Engine;

/// <summary>
/// Holds the torch state that every new camera backend starts with and forwards changes to the running one;
/// a flashlight announcement switches the torch on only at full level.
/// </summary>
public sealed class TorchManager : Behaviour
{
    public static TorchManager? instance;

    public CameraCapture? cameraCapture;
    public bool torchState;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnActivate() => ImageFlashlightActivity.ImageFlashlightModelAnnouncement += UpdateFlashlightStateByMyThisDevice;

    protected override void OnDeactivate()
    {
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement -= UpdateFlashlightStateByMyThisDevice;
        SetTorch(false);
    }

    public void SetTorch(bool enabled)
    {
        torchState = enabled;
        cameraCapture?.SetTorchState(enabled);
    }

    public static void SetTorchState(bool enabled) => instance?.SetTorch(enabled);

    public static bool GetTorchState() => instance?.torchState ?? false;

    public static bool IsTorchAvailable() => instance?.cameraCapture?.IsAndroidTorchAvailable() == true;

    /// <summary>The stored camera's name while the capture runs, else null.</summary>
    public static string? GetIosCameraName()
    {
        if (instance?.cameraCapture is not { IsActiveAndEnabled: true }) return null;
        var video = Settings.instance?.videoSettings;
        return CameraClassQOV.GetCameraByIndex(CameraClassQOV.GetCameraIdentifiers(), video?.ScanNamesForIndex(report: false) ?? 0)?.name;
    }

    public void UpdateFlashlightStateByMyThisDevice(ImageFlashlightModel model) =>
        SetTorch(model.state == ImageFlashlightState.flashlightFull);
}
