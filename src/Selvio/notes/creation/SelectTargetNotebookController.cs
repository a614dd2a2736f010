/*
 * Runs as a coroutine that the note-creating routine yields on: it locks the save button, clears
 * the previous answer, gives login and synchronization a bounded time, fills the dropdown, then
 * idles until a button handler leaves a result. OkEdit and CancelEdit end that idling by setting
 * clientNotebook or canceled, the two fields the routine polls. The caller reads the getters only
 * after the routine has ended, because each new run resets the answer. bookList exists only while
 * the choice is open, and its order must match the dropdown's options, since OkEdit uses the
 * dropdown value as its index.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The target-notebook prompt: which notebook a new note goes to (or the name of a new one), and whether
/// that becomes the default. The routine ends when the user presses OK or Cancel; the results stay in the
/// fields for the caller.
/// </summary>
public class SelectTargetNotebookController : Behaviour
{
    /// <summary>
    /// Limit for each wait separately, not for the whole prompt: login, synchronization and
    /// notebook metadata can together take about 15 seconds before the panel shows.
    /// </summary>
    public const double WaitMilliseconds = 5000;
    public const string NoNotebookText = "No notebook yet: type a name below";
    public const string SaveHeader = "Save note to notebook", MoveHeader = "Move note to notebook", SaveCaption = "Save", MoveCaption = "Move";

    /// <summary>The prompt's header and its OK button's caption: a new note is saved, a note of the list moved.</summary>
    public Label? header, okCaption;

    public Dropdown? notebookNameDropdown;
    public Toggle? selectAsDefaultToggle;
    public InputField? quickNotebookText;
    public SceneObject? selectNotebookPanel;
    public Button? saveNoteButton;
    public bool hidingButton;
    /// <summary>
    /// Kept between runs, unlike clientNotebook, so the next prompt can preselect the notebook
    /// confirmed last.
    /// </summary>
    public ClientNotebook? lastSelection;
    public ClientNotebook? clientNotebook;
    public bool canceled;
    public string quickNotebookTextResult = "";
    public List<ClientNotebook>? bookList;
    public ClientNoteDB? clientNoteDB;
    public NoteDBSync? noteDBSync;

    /// <summary>Whether the server answers and whether the user is logged in; set in the scene.</summary>
    public Func<bool> serverReachable { get => Hook.Wired(_serverReachable, nameof(SelectTargetNotebookController)); set => _serverReachable = value; }
    public Func<bool> loggedIn { get => Hook.Wired(_loggedIn, nameof(SelectTargetNotebookController)); set => _loggedIn = value; }
    private Func<bool>? _serverReachable, _loggedIn;

    public IEnumerator ShowTargetSelect(bool showExtraControls)
    {
        SetSaveButton(false);
        notebookNameDropdown?.Options.Clear();
        (clientNotebook, canceled, quickNotebookTextResult) = (null, false, "");
        if (quickNotebookText != null) quickNotebookText.Text = "";
        selectAsDefaultToggle?.Owner.SetActive(showExtraControls);
        quickNotebookText?.Owner.SetActive(showExtraControls);
        selectAsDefaultToggle?.SetIsOnWithoutNotify(true);
        if (header != null) header.Text = new UserFacingText(showExtraControls ? SaveHeader : MoveHeader).TextForDisplay();
        if (okCaption != null) okCaption.Text = new UserFacingText(showExtraControls ? SaveCaption : MoveCaption).TextForDisplay();

        double start = Time.Now * 1000;
        // With no reachable server a login cannot be expected, so the wait is skipped and the
        // prompt goes on with the stored notebooks.
        if (serverReachable())
            while (!loggedIn() && Time.Now * 1000 - start < WaitMilliseconds) yield return null;
        if (loggedIn() && noteDBSync != null && !noteDBSync.synchronized)
        {
            noteDBSync.SynchronizeAgain();
            start = Time.Now * 1000;
            while (!noteDBSync.synchronized && Time.Now * 1000 - start < WaitMilliseconds) yield return null;
            // The clock restarts, so slow notebook metadata gets its own 5 seconds; on a timeout
            // the list is built from what the store holds.
            start = Time.Now * 1000;
            while (!noteDBSync.notebookMetadataSynced && Time.Now * 1000 - start < WaitMilliseconds) yield return null;
        }

        bookList = Hook.Handed(clientNoteDB, nameof(SelectTargetNotebookController), nameof(clientNoteDB)).GetNotebooks();
        int preselected = 0;
        for (int i = 0; i < bookList.Count; i++)
        {
            var metadata = MetadataJson.TryDeserialize<NotebookMetadata>(bookList[i].metadata);
            // One option is added per notebook even when its metadata has no readable name, which
            // keeps option i and bookList[i] the same notebook.
            notebookNameDropdown?.Options.Add(metadata?.name ?? bookList[i].metadata ?? "");
            if (lastSelection != null && bookList[i].clientNotebookId == lastSelection.clientNotebookId) preselected = i;
        }
        notebookNameDropdown?.SetValueWithoutNotify(preselected);
        selectNotebookPanel?.SetActive(true);
        notebookNameDropdown?.RefreshShownValue();
        if (bookList.Count == 0 && notebookNameDropdown?.CaptionText is { } caption) caption.Text = NoNotebookText;

        while (clientNotebook == null && !canceled) yield return null;
        selectNotebookPanel?.SetActive(false);
        notebookNameDropdown?.Options.Clear();
        bookList = null;
    }

    public void OkEdit()
    {
        int value = notebookNameDropdown?.Value ?? -1;
        // With three notebooks, values 0 to 2 select one; an empty list, or -1 for a missing
        // dropdown, sets canceled instead, so the waiting routine still ends.
        if (bookList != null && value >= 0 && value < bookList.Count) clientNotebook = lastSelection = bookList[value];
        else canceled = true;
        selectNotebookPanel?.SetActive(false);
        // Stored even when canceled was just set: with no notebooks yet, the typed name is the
        // only answer, and the caller makes a notebook from it.
        quickNotebookTextResult = quickNotebookText?.Text ?? "";
        if (quickNotebookText != null) quickNotebookText.Text = "";
        SetSaveButton(true);
    }

    public void CancelEdit()
    {
        clientNotebook = null;
        canceled = true;
        selectNotebookPanel?.SetActive(false);
        // Emptied so that the caller does not create a notebook from a name typed before Cancel.
        quickNotebookTextResult = "";
        if (quickNotebookText != null) quickNotebookText.Text = "";
        SetSaveButton(true);
    }

    public ClientNotebook? GetClientNotebook() => clientNotebook;

    public string GetQuickNotebookName() => quickNotebookTextResult;

    public bool GetSetAsDefaultState() => selectAsDefaultToggle?.IsOn ?? false;

    protected override void OnActivate() => SetSaveButton(false);

    protected override void OnDeactivate() => SetSaveButton(true);

    private void SetSaveButton(bool enabled)
    {
        if (saveNoteButton != null) saveNoteButton.Interactable = enabled;
        hidingButton = !enabled;
    }
}
