using System.Collections;
using Engine;
using Engine.UI;

public partial class UiEventFeedback
{
    private const float SubmitLockSeconds = 2f;

    public Button? submitButton;

    /// <summary>Sends the feedback, then locks the submit button briefly so one tap cannot send it twice.</summary>
    public void triggerFeedback()
    {
        if (uiEventFeedback == null) return;
        Raise_uiEventFeedback();
        if (submitButton == null) return;
        StartRoutine(LockSubmit(submitButton));
    }

    private static IEnumerator LockSubmit(Button button)
    {
        var image = button.TargetGraphic;
        button.Interactable = false;
        if (image != null) image.RaycastTarget = false;
        yield return new WaitSeconds(SubmitLockSeconds);
        button.Interactable = true;
        if (image != null) image.RaycastTarget = true;
    }
}
