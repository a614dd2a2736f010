/*
 * Builds the notebook rows from a template and keeps the row collection, the default mark and the
 * selection in step with the notebook controller. LoadNotebooks replaces all rows, while
 * InsertNotebookContainer adds a single one; both go through CreateNew_NotebookContainer, which
 * wires the buttons and fills the row. Later changes arrive through CheckNotebookUpdateEvent,
 * which finds the row by its client id. The template must be a child of the list's parent object,
 * since copies are placed beside it.
 */
using Engine;

/// <summary>
/// The notebook list: one row per notebook copied from the hidden row template, at most one row marked as
/// the default, the row buttons' handlers, and rows kept current by the notebook-changed events.
/// </summary>
public sealed class NotebookBrowserContentController : Behaviour
{
    public readonly List<NotebookContainer> notebookContainerCollection = new();
    public NotebookContainer? defaultNotebookContainer;
    public SceneObject? notebookContainerButton_Template, filterSet;
    public FieldnotesNotebookController? fieldnotesNotebookController;
    public FieldNotesController? fieldNotesController;
    public DeleteNotebookContainerDialogController? deleteNotebookContainerDialogController;

    private bool _subscribed;

    protected override void OnActivate() => notebookContainerButton_Template?.SetActive(false);

    protected override void OnStart()
    {
        // The guard keeps a repeated start from subscribing twice, which would update a row twice
        // per event.
        if (_subscribed) return;
        _subscribed = true;
        // Never removed: the list lives as long as the scene.
        NoteDBSync.notebookUpdateEvent += CheckNotebookUpdateEvent;
        ClientNoteDB.notebookUpdateEvent += CheckNotebookUpdateEvent;
    }

    public void LoadNotebooks(List<ClientNotebook>? list)
    {
        ClearViewContainers();
        // The old default row has just been destroyed, so the reference is dropped before the new
        // rows are matched.
        defaultNotebookContainer = null;
        if (list == null) return;
        var defaultNotebook = fieldnotesNotebookController?.GetDefaultNotebook();
        foreach (var notebook in list)
        {
            var row = CreateNew_NotebookContainer(notebook, true);
            if (row == null) continue;
            // This only marks the row. The controller already holds this notebook as its default
            // and need not be told again.
            if (defaultNotebook != null && defaultNotebook.notebookId == notebook.notebookId) SetAsDefault(row);
            notebookContainerCollection.Add(row);
        }
    }

    private NotebookContainer? CreateNew_NotebookContainer(ClientNotebook notebook, bool initialSetup)
    {
        var template = notebookContainerButton_Template;
        if (template?.Parent == null) return null;
        var copy = SceneObject.Instantiate(template, template.Parent);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        var row = copy.GetComponent<NotebookContainer>()!;
        row.browser = this;
        Connect(row);
        row.Initialise(notebook);
        copy.SetActive(true);
        copy.Name = "NotebookContainer(" + notebook.notebookId + ")";
        // On a first load the rows keep the order of the list. A row added later goes to the top:
        // it is made first sibling, then the filter set is made first, which leaves the filter at
        // index 0 and the new row at index 1.
        if (!initialSetup)
        {
            copy.SetAsFirstSibling();
            filterSet?.SetAsFirstSibling();
        }
        return row;
    }

    /// <summary>A copied row's buttons call this list with the row; the template knows no row.</summary>
    private void Connect(NotebookContainer row)
    {
        if (row.rowButton != null) row.rowButton.Clicked += row.OnClick_NotebookContainer;
        if (row.editButton != null) row.editButton.Clicked += () => OnClick_EditButton(row);
        if (row.cacheButton != null) row.cacheButton.Clicked += () => OnClick_CacheButton(row);
        if (row.unCacheButton != null) row.unCacheButton.Clicked += () => OnClick_UnCacheButton(row);
        if (row.defaultNotebookToggle != null) row.defaultNotebookToggle.ValueChanged += _ => OnValueChanged_NotebookDefaultToggle(row);
    }

    public NotebookContainer? InsertNotebookContainer(ClientNotebook notebook)
    {
        var row = CreateNew_NotebookContainer(notebook, false);
        if (row != null) notebookContainerCollection.Add(row);
        return row;
    }

    public void DestroyNotebookContainer(NotebookContainer row)
    {
        if (row == defaultNotebookContainer)
        {
            // Runs while the row is still in the collection, and the controller's default is
            // cleared with it so that it does not keep a deleted notebook.
            SetAsNonDefault();
            fieldnotesNotebookController?.SetDefaultNotebook(null);
        }
        notebookContainerCollection.Remove(row);
        row.Destroy();
        SetAsSelected(null);
        fieldNotesController?.contentController?.HideNoteScroller();
    }

    public void ClearViewContainers()
    {
        foreach (var row in notebookContainerCollection) row.Destroy();
        notebookContainerCollection.Clear();
    }

    public void Cleanup() => ClearViewContainers();

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    /// <summary>
    /// Null clears the selection: each row in the collection is unselected and the controller is
    /// given no notebook.
    /// </summary>
    public void SetAsSelected(NotebookContainer? row)
    {
        foreach (var other in notebookContainerCollection)
            if (other != row) other.SetAsUnselected();
        row?.SetAsSelected();
        fieldnotesNotebookController?.SetInSelectionNotebook(row?.GetNotebook());
    }

    /// <summary>
    /// Changes the mark and the reference here but not the controller's default; a caller that
    /// means a new choice sets that as well.
    /// </summary>
    public void SetAsDefault(NotebookContainer row)
    {
        row.SetThisAsDefaultNotebook();
        defaultNotebookContainer = row;
    }

    public void SetAsNonDefault()
    {
        defaultNotebookContainer = null;
        foreach (var row in notebookContainerCollection) row.SetThisAsNondefaultNotebook();
    }

    public void SetDefaultNotebook(NotebookContainer row, ClientNotebook notebook)
    {
        defaultNotebookContainer = row;
        fieldnotesNotebookController?.SetDefaultNotebook(notebook);
    }

    public List<NotebookContainer> Get_NotebookContainerCollection() => notebookContainerCollection;

    /// <summary>
    /// Steps through the rows in the order of the scene's children, not of the collection, because
    /// an inserted row is shown at the top but stored at the end. The inactive template is filtered
    /// out, and a hidden list yields no rows.
    /// </summary>
    public void NextNoteBook(int offset)
    {
        var rows = notebookContainerButton_Template?.Parent?.Children
            .Where(c => c.ActiveInHierarchy).Select(c => c.GetComponent<NotebookContainer>()).OfType<NotebookContainer>().ToList() ?? [];
        if (rows.Count == 0) return;
        // With no row selected the index is -1, so an offset of 1 leads to the first row and -1 to
        // the last.
        var i = rows.FindIndex(r => r.IsSelected());
        var target = i + offset;
        // Passing an end lands on the opposite end, whatever the size of the step. With three
        // rows, index 2 and offset 1 give 3, which becomes 0; index 0 and offset -1 give -1, which
        // becomes 2.
        if (target >= rows.Count) target = 0;
        if (target < 0) target = rows.Count - 1;
        rows[target].OnClick_NotebookContainer();
    }

    public void OnClick_CacheButton(NotebookContainer row)
    {
        // The database object runs the routine, so the download is not started on this list or on
        // the row.
        if (row.GetNotebook() is { } notebook && ClientNoteDB.instance is { } db) db.StartRoutine(db.DownloadKeepNotesLocally(notebook));
    }

    public void OnClick_UnCacheButton(NotebookContainer row)
    {
        if (row.GetNotebook() is { } notebook) ClientNoteDB.instance?.UncacheNotebook(notebook);
    }

    public void OnClick_EditButton(NotebookContainer row) => fieldnotesNotebookController?.SwitchToChildView_NotebookEditorPanel(row);

    public void OnValueChanged_NotebookDefaultToggle(NotebookContainer row)
    {
        // Read before the marks are cleared, because SetAsNonDefault turns off this row's toggle
        // too and the user's choice would be lost.
        var on = row.IsSetAsDefaultNotebook();
        SetAsNonDefault();
        fieldnotesNotebookController?.SetDefaultNotebook(null);
        // Switching the toggle off ends here, with no default left. Switching it on goes on to
        // mark this row alone.
        if (!on || row.GetNotebook() is not { } notebook) return;
        SetAsDefault(row);
        fieldnotesNotebookController?.SetDefaultNotebook(notebook);
    }

    public void CheckNotebookUpdateEvent(ClientNotebook notebook)
    {
        // An event for a notebook without a row is ignored; no row is created for it.
        var row = notebookContainerCollection.FirstOrDefault(r => r.GetNotebook()?.clientNotebookId == notebook.clientNotebookId);
        if (row == null) return;
        row.UpdateNotebook(notebook);
        row.HideLoadingSpinner();
    }
}
