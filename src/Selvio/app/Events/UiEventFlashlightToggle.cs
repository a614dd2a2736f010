using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>The torch switch: follows the camera, which may or may not have a torch.</summary>
public class UiEventFlashlightToggle : Behaviour
{
    private const float NoTorchMessageSeconds = 1f;

    public Toggle? toggle;

    protected override void OnCreate()
    {
        toggle ??= GetComponent<Toggle>();
        CoreEvent_CameraReset.coreEvent_CameraChanged += OnCameraChanged;
    }

    protected override void OnDestroyed() => CoreEvent_CameraReset.coreEvent_CameraChanged -= OnCameraChanged;

    /// <summary>The toggle's handler.</summary>
    public void CycleFlashlight()
    {
        if (toggle == null) return;
        if (TorchManager.IsTorchAvailable())
        {
            TorchManager.SetTorchState(toggle.IsOn);
            ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
            return;
        }
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("No flashlight available"), NoTorchMessageSeconds, true);
        // Without the handler: it would only report the missing torch a second time.
        toggle.SetIsOnWithoutNotify(false);
    }

    private void OnCameraChanged(int cameraIndex, string cameraName)
    {
        // A new camera starts with its torch off; the switch says so without running its handler, which
        // would report a missing torch on a camera the user never asked to light.
        toggle?.SetIsOnWithoutNotify(false);
        if (TorchManager.IsTorchAvailable()) TorchManager.SetTorchState(false);
    }
}
