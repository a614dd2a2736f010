using System.Collections;
using Engine;

/// <summary>The pause button; holding it for 2 s turns the click that follows into nothing.</summary>
public partial class UiEventPauseClass
{
    private const float LongPressSeconds = 2f;

    public bool stopCameraTriggered;
    private Routine? _longPress;

    /// <summary>Pointer down.</summary>
    public void waitForLongPress()
    {
        stopCameraTriggered = false;
        StopRoutine(_longPress);
        _longPress = StartRoutine(WaitForLongPress());
    }

    /// <summary>Pointer up.</summary>
    public void interuptWaitForLongPress()
    {
        if (!stopCameraTriggered) StopRoutine(_longPress);
        _longPress = null;
    }

    /// <summary>Click: pauses the focused context, or with none to pause starts the default camera.</summary>
    public void triggerPauseFunction()
    {
        var context = FocusedContext.Context;
        if (context != null && context.contextId != 0)
        {
            if (uiEventPause == null || stopCameraTriggered) return;
            Raise_uiEventPause();
            return;
        }
        CameraSelect.instance?.StartDefaultCamera();
    }

    private IEnumerator WaitForLongPress()
    {
        yield return new WaitSeconds(LongPressSeconds);
        stopCameraTriggered = true;
    }
}
