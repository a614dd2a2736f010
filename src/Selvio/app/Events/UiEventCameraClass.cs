/*
 * Carries the wanted camera state, true for on, from the enable and disable handlers to static
 * subscribers.
 */
using Engine;

public partial class UiEventCameraClass : Behaviour
{
    public delegate void uiEventCameraDelegate(bool cameraState);
    public static event uiEventCameraDelegate? uiEventCamera;

    internal static void Raise_uiEventCamera(bool cameraState)
    {
        var handlers = uiEventCamera;
        handlers?.Invoke(cameraState);
    }
}
