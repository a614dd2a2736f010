using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The camera's play/pause control: shown while the core says the camera can be paused, hidden (and out of
/// reach of the pointer) otherwise. A press held for two seconds plays the swoosh; letting go earlier stops
/// the wait, so nothing plays.
/// </summary>
public sealed class CoreEventCameraListenerClass : Behaviour
{
    public const double LongPressSeconds = 2;

    public CanvasGroup? canvasGroupPlayPause;
    public EntrySound? swoosh;
    public bool cameraState;
    private Routine? _longPress;

    protected override void OnActivate() => CoreEventCameraClass.coreEventCamera += receiveCameraFunction;

    protected override void OnDeactivate() => CoreEventCameraClass.coreEventCamera -= receiveCameraFunction;

    public void receiveCameraFunction(bool cameraStateReceived)
    {
        cameraState = cameraStateReceived;
        Show(cameraStateReceived);
    }

    public void enableCamera() => Show(true);

    public void disableCamera() => Show(false);

    /// <summary>A group at alpha 0 draws nothing and takes no pointer: hidden, the control cannot be pressed.</summary>
    private void Show(bool visible)
    {
        if (canvasGroupPlayPause == null) return;
        canvasGroupPlayPause.Alpha = visible ? 1 : 0;
        canvasGroupPlayPause.Interactable = visible;
    }

    public void waitForLongPress()
    {
        StopRoutine(_longPress);
        _longPress = StartRoutine(LongPress());
    }

    public void interuptWaitForLongPress()
    {
        StopRoutine(_longPress);
        _longPress = null;
    }

    private IEnumerator LongPress()
    {
        yield return new WaitSeconds(LongPressSeconds);
        _longPress = null;
        swoosh?.Play();
    }
}
