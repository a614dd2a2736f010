/*
 * Drives the notebook list from synchronisation to selection. GetNotebooks shows the cloud status
 * panel, waits for NoteDBSync, lists what ClientNoteDB then holds and returns to the browser view.
 * GetNotesAndShowPanel works on inSelectionNotebook, which has to be set first: it shows the
 * stored notes at once and only then asks the service for missing previews. New notebooks are
 * stored on the device before they get a row, and the SwitchTo methods swap the browser, editor
 * and status panels.
 */
using System.Collections;
using Engine;
using QOV;

/// <summary>
/// The notebook side of the notes screen: opening runs the catalog synchronisation (with the status panel up)
/// and then lists the notebooks; selecting one loads its notes from the device and asks the service for the
/// thumbnails the device lacks; creating, deleting and the default notebook, which the user settings keep.
/// </summary>
public sealed class FieldnotesNotebookController : Behaviour
{
    /// <summary>How long the list waits for the notebooks' names after the catalog (ms).</summary>
    public const long MetadataWaitMs = 5000;

    public SceneObject? notebookBrowserPanel, notebooksPanel;
    public NotebookBrowserContentController? notebookBrowserContentController;
    public NotebookEditorPanelController? notebookEditorPanelController;
    public NotebookCloudStatusInfoController? notebookCloudStatusInfoController;
    public FieldNotesController? fieldNotesController;
    public NoteDBSync? noteDBSync;
    public FieldnotesRestAPI? fieldnotesRestAPI;
    public ClientNoteDB? clientNoteDB;

    /// <summary>Where the default notebook's local id is saved; set in the scene.</summary>
    public AdvancedVideoSettings? advancedVideoSettings;

    /// <summary>
    /// The selection lasts only while the screen is open and is cleared by each completed
    /// GetNotebooks; the default is remembered here and looked up again from the settings.
    /// </summary>
    public ClientNotebook? defaultNotebook, inSelectionNotebook;

    private ClientNoteDB Db => Hook.Handed(clientNoteDB, nameof(FieldnotesNotebookController), nameof(clientNoteDB));
    private NoteDBSync Sync => Hook.Handed(noteDBSync, nameof(FieldnotesNotebookController), nameof(noteDBSync));
    private FieldnotesRestAPI Api => Hook.Handed(fieldnotesRestAPI, nameof(FieldnotesNotebookController), nameof(fieldnotesRestAPI));

    protected override void OnActivate()
    {
        notebookBrowserPanel?.SetActive(true);
        notebookEditorPanelController?.Owner.SetActive(false);
    }

    /// <summary>
    /// Reopening starts from an empty list, so the selection and the reference to the default row
    /// are dropped along with the rows they belong to.
    /// </summary>
    protected override void OnDeactivate()
    {
        inSelectionNotebook = null;
        notebookBrowserContentController?.ClearViewContainers();
        if (notebookBrowserContentController != null) notebookBrowserContentController.defaultNotebookContainer = null;
    }

    /// <summary>
    /// The wait comes first so that the list is read from the database after the catalog has been
    /// merged; the browser panel, hidden meanwhile, comes back last.
    /// </summary>
    public IEnumerator GetNotebooks()
    {
        yield return TryNotebookSynchronizedEnable();
        notebookBrowserContentController?.LoadNotebooks(Db.GetNotebooks());
        inSelectionNotebook = null;
        SwitchToParentView();
    }

    private IEnumerator TryNotebookSynchronizedEnable()
    {
        SwitchToChildView_CloudStatusInfoPanel();
        var sync = Sync;
        // The synchronisation runs as a routine of NoteDBSync and is polled here a frame at a
        // time. The limit for names starts only once it is done: a catalog that takes 8 s can be
        // followed by up to 5 s more.
        var run = sync.StartRoutine(sync.TryGetCatalogAndSynchronize());
        while (!run.IsDone) yield return null;
        // Offline no names are on their way: the list shows what the device holds at once.
        var start = UnixTime.Milliseconds();
        while (!sync.notebookMetadataSynced && !sync.offline && UnixTime.Milliseconds() - start < MetadataWaitMs) yield return null;
    }

    public IEnumerator GetNotesAndShowPanel()
    {
        var staging = fieldNotesController?.noteStagingController;
        // The status and panel go up before LoadNotes, so the rows the device already holds can be
        // seen while the request is still running.
        staging?.ShowNetworkStatusPanel_LoadingIsActive(FieldNotesController.networkStatusPrompts[1]);
        fieldNotesController?.ShowNoteStagingPanel();
        fieldNotesController?.contentController?.LoadNotes();
        // Kept in a local because the selection can change during the request, while the ids asked
        // for must stay with the notebook they were read from.
        var selected = inSelectionNotebook;
        var db = Db;
        var api = Api;
        if (selected == null) yield break;
        // Null after the request means failure. When nothing needs asking, as for notebook id -3
        // or an empty missing list, an empty payload takes the same path as a successful reply.
        NotePayload? reply = null;
        var missing = db.GetNotesWithNoPreview(selected.notebookId);
        // A notebook only on this device has nothing on the service to ask for.
        if (selected.notebookId > 0 && missing.Count > 0)
            yield return api.GetNotesAndThumbnails(new LongIdPayload { notebookId = selected.notebookId, idList = missing.ToArray() }, 1, 2.0f, r => reply = r);
        else reply = new NotePayload();
        if (reply != null)
        {
            Sync.HandleNotesUpdate(reply);
            staging?.ShowNetworkStatusPanel_LoadingDone(FieldNotesController.networkStatusPrompts[2]);
        }
        else staging?.ShowNetworkStatusPanel_LoadingFailure(FieldNotesController.networkStatusPrompts[3]);
        notebooksPanel?.SetAsLastSibling();
    }

    /// <summary>
    /// Looks the saved id up among the stored notebooks on each call. With id 0, or an id that
    /// matches none, the answer is the notebook remembered last, which is null until one has been
    /// set or found.
    /// </summary>
    public ClientNotebook? GetDefaultNotebook()
    {
        var id = advancedVideoSettings?.defaultNotebookID ?? 0;
        if (id != 0 && Db.GetNotebooks().FirstOrDefault(n => n.clientNotebookId == id) is { } found) defaultNotebook = found;
        return defaultNotebook;
    }

    /// <summary>None clears the default: 0 is no notebook's local id.</summary>
    public void SetDefaultNotebook(ClientNotebook? notebook)
    {
        // The setting is changed before the save routine starts, so that the routine finds the new
        // id; without an initialization manager the choice is not written out here.
        if (advancedVideoSettings != null) advancedVideoSettings.defaultNotebookID = notebook?.clientNotebookId ?? 0;
        defaultNotebook = notebook;
        var init = Selvio.initializationManager;
        if (init != null) init.StartRoutine(init.SaveUserSettings(true, false));
    }

    /// <summary>
    /// Builds the notebook in memory only; the caller has to pass it to CreateOfflineNotebook. Only
    /// the empty string gets the name "New notebook", so a name of blanks is kept as it is.
    /// </summary>
    public ClientNotebook GenerateNotebook(string name)
    {
        var now = UnixTime.GenerateCorrectedTimestamp();
        var metadata = new NotebookMetadata
        {
            timeZone = UnixTime.GetLocalTimeZone(DateTime.UtcNow), name = name == "" ? "New notebook" : name,
        };
        return new ClientNotebook(MetadataJson.Serialize(metadata), now, now, 1);
    }

    /// <summary>
    /// Returns null when the database does not take the notebook, so a non-null result has been
    /// stored.
    /// </summary>
    public ClientNotebook? AddNotebook(string name)
    {
        var notebook = GenerateNotebook(name);
        return Db.CreateOfflineNotebook(notebook) ? notebook : null;
    }

    public void OnClick_AddNotebookButton()
    {
        var notebook = GenerateNotebook("");
        // The notebook is stored before its row is made, and the editor opens only if a row was
        // really inserted.
        if (!Db.CreateOfflineNotebook(notebook) || notebookBrowserContentController == null) return;
        if (notebookBrowserContentController.InsertNotebookContainer(notebook) is { } row) SwitchToChildView_NotebookEditorPanel_OnNotebookCreation(row, "");
    }

    public void OnClickGetNotelist() => StartRoutine(GetNotesAndShowPanel());

    public void DeleteNotebook(NotebookContainer row)
    {
        var notebook = row.GetNotebook();
        if (notebook == null) return;
        // Whether the notebook is offline is read before its row is destroyed, because the
        // database call afterwards needs it to choose the kind of delete.
        var offlineOnly = notebook.isOfflineNotebook();
        notebookBrowserContentController?.DestroyNotebookContainer(row);
        Db.DeleteNotebook(notebook.notebookId, offlineOnly);
    }

    public ClientNotebook? GetInSelectionNotebook() => inSelectionNotebook;

    public void SetInSelectionNotebook(ClientNotebook? notebook) => inSelectionNotebook = notebook;

    public void SetAsSelectedNotebookManuallySwitched(NotebookContainer? row) => notebookBrowserContentController?.SetAsSelected(row);

    public void SwitchToParentView()
    {
        notebookEditorPanelController?.Hide();
        notebookCloudStatusInfoController?.Hide();
        notebookBrowserPanel?.SetActive(true);
    }

    /// <summary>
    /// Hides both other panels, so the status panel stands alone until SwitchToParentView reverses
    /// this.
    /// </summary>
    public void SwitchToChildView_CloudStatusInfoPanel()
    {
        notebookBrowserPanel?.SetActive(false);
        notebookEditorPanelController?.Hide();
        notebookCloudStatusInfoController?.Show();
    }

    public void SwitchToChildView_NotebookEditorPanel(NotebookContainer? row)
    {
        if (row == null) return;
        notebookBrowserPanel?.SetActive(false);
        notebookEditorPanelController?.Show(row);
    }

    public void SwitchToChildView_NotebookEditorPanel_OnNotebookCreation(NotebookContainer row, string message)
    {
        notebookBrowserPanel?.SetActive(false);
        notebookCloudStatusInfoController?.Hide();
        notebookEditorPanelController?.Show(row);
    }
}
