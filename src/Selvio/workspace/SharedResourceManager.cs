using Engine;

/// <summary>The linked media resources of the running calls (camera, screen capture, audio routing).</summary>
public sealed class SharedResourceManager : Behaviour
{
    public static SharedResourceManager? instance;

    public AndroidBluetoothManager? androidBluetoothManager;
    public CameraCapture? cameraCapture;
    public ScreenCapture? screenCapture;
    public TorchManager? torchManager;

    /// <summary>The camera must be re-created (camera change, quality profile, USB attach or detach, permission).</summary>
    public static bool resetVideoSystem;

    /// <summary>Restarts the camera capture when it runs: deactivation releases the backend, activation makes a new one.</summary>
    public void ResetVideoCapture()
    {
        resetVideoSystem = false;
        if (cameraCapture == null || !cameraCapture.Owner.ActiveSelf) return;
        cameraCapture.Owner.SetActive(false);
        cameraCapture.Owner.SetActive(true);
    }

    protected override void OnCreate()
    {
        instance = this;
        Selvio.sharedResourceManager = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
