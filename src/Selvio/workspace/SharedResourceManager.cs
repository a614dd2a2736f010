using Engine;

/// <summary>The linked media resources of the running calls (camera, screen capture, audio routing).</summary>
public sealed class SharedResourceManager : Behaviour
{
    public static SharedResourceManager? instance;

    public AndroidBluetoothManager? androidBluetoothManager;
    public CameraCapture? cameraCapture;
    public ScreenCapture? screenCapture;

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
