using Engine;

public partial class CoreEvent_CameraReset : Behaviour
{
    /// <summary>Camera index of the last camera-changed event sent.</summary>
    public static int lastCameraIndex = -1;
    /// <summary>Camera name of the last camera-changed event sent.</summary>
    public static string lastCameraName = "Name unavailable";

    public delegate void coreEvent_CameraResetDelegate();
    public static event coreEvent_CameraResetDelegate? coreEvent_CameraReset;

    public delegate void coreEvent_CameraChangedDelegate(int cameraIndex, string cameraName);
    public static event coreEvent_CameraChangedDelegate? coreEvent_CameraChanged;

    public static void triggerCameraReset()
    {
        var handlers = coreEvent_CameraReset;
        handlers?.Invoke();
    }

    /// <summary>Raises only a change: the same index and name as last time send nothing.</summary>
    public static void triggerCameraChanged(int cameraIndex, string cameraName)
    {
        var handlers = coreEvent_CameraChanged;
        if (handlers == null) return;
        if (cameraIndex == lastCameraIndex && string.Equals(cameraName, lastCameraName, StringComparison.Ordinal)) return;
        lastCameraIndex = cameraIndex;
        lastCameraName = cameraName;
        handlers(cameraIndex, cameraName);
    }
}
