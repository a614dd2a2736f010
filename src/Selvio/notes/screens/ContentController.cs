using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The note list of the selected notebook: one row per note content (a note without contents gets one row),
/// rebuilt on selection and when the service's notes for that notebook arrive, single rows refreshed when a
/// note changes; and the rows' buttons: export, delete, move, upload and download.
/// </summary>
public sealed class ContentController : Behaviour
{
    public const string SameNotebook = "Selected move target notebook is the current notebook.";
    public const string CloudToLocal = "Cannot move cloud note to off-cloud, local notebook.";

    public List<NoteContainer> noteContainerCollection = new();
    public SceneObject? noteContainerButton_Simple_Template;
    public DeleteNoteContainerDialogController? deleteNoteContainerDialogController;
    public FieldNotesController? fieldNotesController;
    public SelectTargetNotebookController? selectTargetNotebookController;
    public NoteExportDialog? noteExportDialog;
    public ScrollRect? scroll;
    public ClientNoteDB? clientNoteDB;

    private bool _subscribed;

    private ClientNoteDB Db => Hook.Handed(clientNoteDB, nameof(ContentController), nameof(clientNoteDB));

    protected override void OnActivate()
    {
        noteContainerButton_Simple_Template?.SetActive(false);
        noteContainerCollection = new List<NoteContainer>();
    }

    protected override void OnDeactivate() => HideNoteScroller();

    protected override void OnStart()
    {
        if (_subscribed) return;
        _subscribed = true;
        NoteDBSync.notesUpdateEvent += CheckNotesEvent;
        if (scroll != null) scroll.OnValueChanged.AddListener(_ => OnScrollMove());
    }

    private ClientNotebook? Selected => fieldNotesController?.fieldnotesNotebookController?.GetInSelectionNotebook();

    /// <summary>Notes read and shown in the frame the list opens; the rest follow in pages, one a frame.</summary>
    public const int FirstPage = 10, NextPages = 25;

    /// <summary>Thumbnails decoded in one frame at most: a fast scroll spreads its decoding over the next frames.</summary>
    public const int DecodesPerFrame = 3;

    private Routine? _loading, _decoding;

    /// <summary>Rows of the list once it is whole; the first page shows before the others are read.</summary>
    public bool Loaded { get; private set; }

    public void LoadNotes()
    {
        StopRoutine(_loading);
        Loaded = false;
        var notebook = Selected;
        var first = notebook == null ? [] : Db.GetNotesForScreenView(notebook.clientNotebookId, 0, FirstPage);
        DestroyNotes();
        var staging = fieldNotesController?.noteStagingController;
        if (first.Count == 0)
        {
            staging?.ShowNoNoteFoundPanel();
            Loaded = true;
            return;
        }
        staging?.HideNoNoteFoundPanel();
        fieldNotesController?.ShowNoteScrollerPanel();
        AddRows(first);
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
        if (!IsActiveAndEnabled) return;
        _loading = StartRoutine(LoadRest(notebook!, first.Count));
    }

    private void AddRows(List<ClientNote> notes)
    {
        foreach (var note in notes)
        {
            if (note.contents.Count == 0) noteContainerCollection.Add(CreateNewNoteContainer(note, null));
            else
                foreach (var content in note.contents)
                {
                    var row = CreateNewNoteContainer(note, content);
                    row.SetNotecontentProperties();
                    noteContainerCollection.Add(row);
                }
        }
    }

    /// <summary>After the layout of the first page its rows in view load their thumbnails; then the other pages come.</summary>
    private IEnumerator LoadRest(ClientNotebook notebook, int offset)
    {
        yield return null;
        OnScrollMove();
        while (Selected?.clientNotebookId == notebook.clientNotebookId)
        {
            // The rows in sight get their thumbnails before more rows are read.
            if (_decoding is { IsDone: false })
            {
                yield return null;
                continue;
            }
            var page = Db.GetNotesForScreenView(notebook.clientNotebookId, offset, NextPages);
            if (page.Count == 0) break;
            AddRows(page);
            offset += page.Count;
            yield return null;
            // The rows in sight load their thumbnails while the later pages come: only the rows near the view are looked at.
            OnScrollMove();
        }
        Loaded = true;
        OnScrollMove();
    }

    /// <summary>
    /// The rows are made in the database's order, newest note first, each after the ones before it, and the
    /// list shows its first sibling at the top: the newest note comes first on screen.
    /// </summary>
    public NoteContainer CreateNewNoteContainer(ClientNote note, ClientNoteContent? content)
    {
        var template = noteContainerButton_Simple_Template!;
        var copy = SceneObject.Instantiate(template, template.Parent);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        var row = copy.GetComponent<NoteContainer>()!;
        Connect(row);
        copy.SetActive(true);
        copy.Name = "NoteContainer(" + note.noteId + ")";
        row.SetNote(note, content);
        if (content == null) row.Flag_NoImageFound();
        return row;
    }

    private void Connect(NoteContainer row)
    {
        void On(string name, Action<NoteContainer> action)
        {
            if (row.Owner.FindChild(name)?.GetComponent<Button>() is { } button) button.Clicked += () => action(row);
        }
        On("Buttons/Export", OnClick_Export);
        On("Buttons/Delete", OnClick_Delete);
        On("Buttons/Move", OnClick_Move);
        On("Buttons/Upload", OnClick_Upload);
        On("Buttons/Download", OnClick_Download);
        On("Buttons/Open", r => r.OnClick_NoteContainer());
        On("Texts/Title/Edit", r => r.ShowTitleEditor());
        On("Texts/Location/Edit", r => r.ShowLocationEditor());
        On("Texts/Description/Edit", r => r.ShowDescriptionEditor());
        if (row.Owner.GetComponent<Button>() is { } click) click.Clicked += row.OnClick_NoteContainer;
    }

    public void NoteUpdated(ClientNote note)
    {
        foreach (var row in noteContainerCollection.ToList())
        {
            if (row.GetNote()?.clientNoteId != note.clientNoteId) continue;
            if (row.GetNoteContent() == null || note.contents.Count == 0) row.SetNote(note, null);
            else row.SetNote(note, note.contents.FirstOrDefault(c => c.clientNotecontentId == row.GetNoteContent()!.clientNotecontentId) ?? row.GetNoteContent());
        }
    }

    public void CheckNotesEvent(long notebookId)
    {
        if (Selected is { } notebook && notebook.notebookId == notebookId) LoadNotes();
    }

    public void HideNoteScroller()
    {
        fieldNotesController?.HideNoteStagingPanel();
        DestroyNotes();
    }

    public void DeleteNote(NoteContainer row)
    {
        if (row.GetNote() is { } note) Db.DeleteNote(note.noteId, note.noteId < 0);
        DestroyNoteContainer(row);
    }

    public void DestroyNoteContainer(NoteContainer row)
    {
        noteContainerCollection.Remove(row);
        row.Destroy();
        if (noteContainerCollection.Count == 0) fieldNotesController?.noteStagingController?.ShowNoNoteFoundPanel();
    }

    public void DestroyNotes()
    {
        StopRoutine(_loading);
        foreach (var row in noteContainerCollection) row.Destroy();
        noteContainerCollection.Clear();
    }

    // The rows holding a decoded thumbnail, and the rows near the view at the last look.
    private readonly HashSet<NoteContainer> _withThumbnail = new(), _near = new();

    private Routine? _afterLayout;

    public void OnScrollMove()
    {
        LoadRowsInSight();
        // A column that places only the rows near its view placed them where the view stood at the last layout:
        // after a jump (the bar dragged to the end) the rows in sight are known only after the next one.
        if (GetComponent<VerticalLayoutGroup>() is { } column && column.PlacedRows(out _, out _, out _) && _afterLayout is not { IsDone: false } && IsActiveAndEnabled)
            _afterLayout = StartRoutine(AfterLayout());
    }

    private IEnumerator AfterLayout()
    {
        yield return null;
        LoadRowsInSight();
    }

    private void LoadRowsInSight()
    {
        ReleaseFarThumbnails();
        var decoded = 0;
        foreach (var row in RowsNearView())
        {
            if (decoded >= DecodesPerFrame)
            {
                // The rest in the next frame, unless a pass is already waiting for it.
                if (_decoding is not { IsDone: false } && IsActiveAndEnabled) _decoding = StartRoutine(DecodeNextFrame());
                return;
            }
            if (row.CheckIsVisibleAndLoad()) decoded++;
            if (row.thumbnailLoaded) _withThumbnail.Add(row);
        }
    }

    /// <summary>Rows that left the span near the view give their decoded thumbnails back (a long list only).</summary>
    private void ReleaseFarThumbnails()
    {
        if (GetComponent<VerticalLayoutGroup>() is not { } column || !column.PlacedRows(out _, out _, out _)) return;
        _near.Clear();
        foreach (var row in RowsNearView()) _near.Add(row);
        _withThumbnail.RemoveWhere(row => row.IsDestroyed || (!_near.Contains(row) && row.ReleaseThumbnailOutOfSight()) || !row.thumbnailLoaded);
    }

    /// <summary>The rows the column placed in and near its view, or every row of a column that places them all.</summary>
    private IEnumerable<NoteContainer> RowsNearView()
    {
        if (GetComponent<VerticalLayoutGroup>() is not { } column || !column.PlacedRows(out var rows, out var first, out var end))
        {
            foreach (var row in noteContainerCollection) yield return row;
            yield break;
        }
        for (var i = first; i < end && i < rows.Count; i++)
            if (rows[i].GetComponent<NoteContainer>() is { IsDestroyed: false } row) yield return row;
    }

    private IEnumerator DecodeNextFrame()
    {
        yield return null;
        LoadRowsInSight();
    }

    public void OnClick_Export(NoteContainer row)
    {
        if (row.GetNote() is { } note) noteExportDialog?.ShowDialog(note);
    }

    public void OnClick_Delete(NoteContainer row) => deleteNoteContainerDialogController?.ShowDialog(row);

    public void OnClick_Move(NoteContainer row) => StartRoutine(MoveNote(row));

    public void OnClick_Upload(NoteContainer row)
    {
        if (row.GetNote() is { } note) Db.SetForUpload(note);
    }

    public void OnClick_Download(NoteContainer row)
    {
        if (row.GetNote() is { } note) Db.StartRoutine(Db.MoveSingleNoteFromCloudToDevice(note));
    }

    public void OnClick_ShareWithOthers(NoteContainer row) { }

    public void OnClick_OpenTagBrowser(NoteContainer row) { }

    public void OnClick_AddToFavourite(NoteContainer row) { }

    public IEnumerator MoveNote(NoteContainer row)
    {
        if (selectTargetNotebookController == null || row.GetNote() is not { } note) yield break;
        yield return selectTargetNotebookController.ShowTargetSelect(false);
        var target = selectTargetNotebookController.canceled ? null : selectTargetNotebookController.GetClientNotebook();
        if (target == null) yield break;
        if (target.clientNotebookId == note.clientNotebookId)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(SameNotebook), 5, false);
            yield break;
        }
        if (target.notebookId < 0)
        {
            if (note.noteId > 0)
            {
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(CloudToLocal), 5, false);
                yield break;
            }
            if (note.noteId < 0)
            {
                note.clientNotebookId = target.clientNotebookId;
                note.notebookId = target.notebookId;
                Db.UpdateNote(note, false);
                DestroyNoteContainer(row);
                yield break;
            }
        }
        note.clientNotebookId = target.clientNotebookId;
        Db.UpdateNote(note, true);
        DestroyNoteContainer(row);
    }
}
