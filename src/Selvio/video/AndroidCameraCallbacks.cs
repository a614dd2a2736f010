using Engine;

/// <summary>Receives the Java side's USB and permission notices and restarts the camera capture.</summary>
public sealed class AndroidCameraCallbacks : Behaviour
{
    public void USBAttached(string _) => Reset();

    public void USBDetached(string _) => Reset();

    public void PermissionQueryResult(string status)
    {
        if (status == "granted") Reset();
    }

    private static void Reset()
    {
        SharedResourceManager.resetVideoSystem = true;
        SharedResourceManager.instance?.ResetVideoCapture();
    }
}
