using Engine.UI;

public partial class CoreEventCameraClass
{
    public bool cameraState;

    /// <summary>For a toggle in a test scene: raises the toggle's state. The core never calls it.</summary>
    public void triggerCoreEventCameraFunction()
    {
        cameraState = GetComponent<Toggle>()?.IsOn ?? false;
        CallCoreEventCamera(cameraState);
    }
}
