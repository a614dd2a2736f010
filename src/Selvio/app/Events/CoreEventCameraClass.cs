/*
 * Passes a camera on/off state to the static event's subscribers; with none, the call does
 * nothing.
 */
using Engine;

public partial class CoreEventCameraClass : Behaviour
{
    public delegate void coreEventCameraDelegate(bool cameraState);
    public static event coreEventCameraDelegate? coreEventCamera;

    public static void CallCoreEventCamera(bool cameraState)
    {
        var handlers = coreEventCamera;
        handlers?.Invoke(cameraState);
    }
}
