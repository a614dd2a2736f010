using Engine;
using Engine.UI;

/// <summary>
/// The play/pause button's look as the focused view pauses and runs: pressed with the tooltip "Pause" while
/// paused; released with "Play" and the playing highlight while it runs, except when the session's focused
/// view is the plain background (id 0). Every change proposes the guiding mode of the screen interaction.
/// </summary>
public sealed class CoreEventPauseListenerClass : Behaviour
{
    public ButtonGraphics? playPauseButton;
    public Label? playPausetooltip;
    public SceneObject? playingHighlight;

    protected override void OnActivate() => CoreEvent_ContextPause.coreEventContextPause += receivePauseFunction;

    protected override void OnDeactivate() => CoreEvent_ContextPause.coreEventContextPause -= receivePauseFunction;

    public void receivePauseFunction(bool pauseState)
    {
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel { state = ContextInteractionState.Guiding });
        if (pauseState)
        {
            Tooltip("Pause");
            playPauseButton?.ButtonDown();
            playingHighlight?.SetActive(false);
            return;
        }
        Tooltip("Play");
        playPauseButton?.ButtonUp();
        var focused = Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext;
        playingHighlight?.SetActive(focused is not { contextId: 0 });
    }

    private void Tooltip(string text)
    {
        if (playPausetooltip != null) UserFacingText.DisplayText(playPausetooltip, text);
    }
}
