/*
 * Switches the panel between a status line with a spinner and the message that there are no notes.
 * The three status methods go through Status, which stops a pending hide before it shows the new
 * text. A finished load then starts HideDone, which removes the line after DoneSeconds unless
 * another status comes first.
 */
using Engine;
using Engine.UI;

/// <summary>The panel in front of the note list: the loading state, or that the notebook holds no notes.</summary>
public sealed class NoteStagingController : Behaviour
{
    public Image? notebookIconImage;
    public SceneObject? networkStatusPanel, notesLoadingSpinnerImage, noNoteFoundPanel;
    public Label? networkStatusText;
    public Spinner? spinner;

    protected override void OnActivate()
    {
        HideNetworkStatusPanel();
        noNoteFoundPanel?.SetActive(false);
    }

    public void ShowNoNoteFoundPanel()
    {
        HideNetworkStatusPanel();
        noNoteFoundPanel?.SetActive(true);
    }

    public void HideNoNoteFoundPanel() => noNoteFoundPanel?.SetActive(false);

    public void HideNetworkStatusPanel() => networkStatusPanel?.SetActive(false);

    public void ShowNetworkStatusPanel_LoadingIsActive(string text)
    {
        noNoteFoundPanel?.SetActive(false);
        Status(text);
        notesLoadingSpinnerImage?.SetActive(true);
        if (spinner != null) spinner.Enabled = true;
    }

    /// <summary>How long the finished load is told before its line goes: a status that never changes is not read.</summary>
    public const float DoneSeconds = 2;

    /// <summary>
    /// The pending hide of a finished load, or null when none waits. Without it a new load begun
    /// within the two seconds would have its status hidden by the old timer.
    /// </summary>
    private Routine? _doneFading;

    public void ShowNetworkStatusPanel_LoadingDone(string text)
    {
        Status(text);
        notesLoadingSpinnerImage?.SetActive(false);
        // The delayed hide is started only while the owner is active in the scene; otherwise the
        // panel is hidden at once.
        if (Owner.ActiveInHierarchy) _doneFading = StartRoutine(HideDone());
        else HideNetworkStatusPanel();
    }

    private System.Collections.IEnumerator HideDone()
    {
        yield return new WaitSeconds(DoneSeconds);
        _doneFading = null;
        HideNetworkStatusPanel();
    }

    public void ShowNetworkStatusPanel_LoadingFailure(string text)
    {
        Status(text);
        if (spinner != null) spinner.Enabled = false;
    }

    private void Status(string text)
    {
        StopRoutine(_doneFading);
        _doneFading = null;
        networkStatusPanel?.SetActive(true);
        if (networkStatusText != null) new UserFacingText(text).DisplayText(networkStatusText);
    }
}
