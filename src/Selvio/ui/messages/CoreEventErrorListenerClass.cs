using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The error toast: shows the core's error messages, each for its duration (0 or less: until the next one).
/// A new message cancels the running timer, so an older message's timer never hides a newer one.
/// </summary>
public class CoreEventErrorListenerClass : Behaviour
{
    public Label? errorTextField;
    public CanvasGroup? errorCanvasGroup;
    public EntrySound? messageAudio;
    public Routine? waitForErrorDisplay;

    /// <summary>The text on screen now; empty while hidden.</summary>
    public string ShownText => errorCanvasGroup is { Alpha: > 0 } ? errorTextField?.Text ?? "" : "";

    protected override void OnActivate() => CoreEventErrorClass.coreEventError += receiveErrorFunction;

    protected override void OnDeactivate() => CoreEventErrorClass.coreEventError -= receiveErrorFunction;

    public void receiveErrorFunction(UserFacingText? messageContent, float messageDuration, bool playSound)
    {
        if (messageContent == null)
        {
            MessagePanel.Show(errorTextField, errorCanvasGroup, "", 0);
            return;
        }
        StopRoutine(waitForErrorDisplay);
        waitForErrorDisplay = null;
        if (playSound) messageAudio?.Play();
        var text = messageContent.TextForDisplay();
        MessagePanel.Show(errorTextField, errorCanvasGroup, text, 1);
        DebugLog.Log($"error toast: {text}");
        if (messageDuration > 0) waitForErrorDisplay = StartRoutine(WaitForErrorDisplay(text, messageDuration));
    }

    private IEnumerator WaitForErrorDisplay(string text, float duration)
    {
        MessagePanel.Show(errorTextField, errorCanvasGroup, text, 1);
        yield return new WaitSeconds(duration);
        MessagePanel.Show(errorTextField, errorCanvasGroup, "", 0);
        waitForErrorDisplay = null;
    }
}
