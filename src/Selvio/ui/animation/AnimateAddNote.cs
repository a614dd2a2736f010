/*
 * triggerAddNoteAnimation locks the button and starts the EnableButton routine, which fills the
 * timer in ten steps, fires the impulse and sound, then resets the timer and unlocks the button.
 * OnDeactivate puts button and timer back without waiting for the routine to finish.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>The add-note button's long press: the timer fills over the wait, then an impulse and the capture sound, then the button is free again.</summary>
public class AnimateAddNote : Behaviour
{
    public EntrySound? captureAudio;
    public Animator? impulseAnimator;
    public Button? addNoteButton;
    public SelectTargetNotebookController? selectTarget;
    private float _fillStatus;
    public float longPressWaitTime = 1f;
    public Image? timerImage;

    /// <summary>
    /// Set the fill through this property, not the field, so that the image follows.
    /// </summary>
    public float fillStatus
    {
        get => _fillStatus;
        set
        {
            _fillStatus = value;
            if (timerImage != null) timerImage.FillAmount = value;
        }
    }

    public void triggerAddNoteAnimation()
    {
        if (addNoteButton != null) addNoteButton.Interactable = false;
        StartRoutine(EnableButton());
    }

    public IEnumerator EnableButton()
    {
        for (var i = 0; i < 10; i++)
        {
            // Adds to the current fill, so it must start from 0. With a wait of 1 second, a tenth
            // is added every 0.1 seconds; the timer looks full after 0.9 and holds for the last
            // step.
            fillStatus += 0.1f;
            yield return new WaitSeconds(longPressWaitTime / 10);
        }
        TriggerSecondaryImpulse();
        captureAudio?.Play();
        yield return new WaitSeconds(0.1);
        fillStatus = 0;
        // The button stays locked while selectTarget is hiding it.
        if (addNoteButton != null && !(selectTarget != null && selectTarget.hidingButton)) addNoteButton.Interactable = true;
        yield return null;
    }

    public void TriggerSecondaryImpulse()
    {
        // An enabled animator counts as busy, so a running impulse is not restarted.
        if (impulseAnimator == null || !impulseAnimator.IsInitialized || impulseAnimator.Enabled) return;
        impulseAnimator.Enabled = true;
        impulseAnimator.SetTrigger("ButtonImpulseTrigger");
    }

    protected override void OnDeactivate()
    {
        if (addNoteButton != null) addNoteButton.Interactable = true;
        fillStatus = 0;
    }
}
