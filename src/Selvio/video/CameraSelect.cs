using Engine;

// Minimal stand-in until the camera pipeline lands: starting the default camera only announces the reset.
public class CameraSelect : Behaviour
{
    public static CameraSelect? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void StartDefaultCamera() => CoreEvent_CameraReset.triggerCameraReset();
}
