/*
 * Shows one notebook and carries the state of its row: selection, default mark, cache state and
 * loading spinner. Initialise sets the row up once, and UpdateNotebook later refreshes the data
 * through the same Bind without touching selection, default mark or spinner. Edits travel the
 * other way: SetNotebookMetadata replaces the parsed metadata and UpdateMetadata writes it back to
 * the notebook and the database. A click clears the other rows through the browser and then has
 * the notebook controller load the notes.
 */
using Engine;
using Engine.UI;

/// <summary>
/// One notebook row of the notes screen: its name and date, the default mark, the cache buttons, a border
/// that shows selection (and red while a deletion is asked), and a spinner while the catalog still fills it.
/// </summary>
public sealed class NotebookContainer : Behaviour
{
    public static readonly Color DeletionColor = new(1, 0, 0, 1);

    public ClientNotebook? notebook;
    public NotebookMetadata? notebookMetadata;
    public bool isSelected, isCached;
    /// <summary>
    /// The border colour found at set-up, kept so that the red of a deletion request can be undone.
    /// </summary>
    public Color initialHighlightColor;

    public Label? notebookNameText, notebookDateText;
    public Toggle? defaultNotebookToggle;
    public ToggleGraphics? defaultNotebookToggleGraphics;
    public Image? borderImage;
    public SceneObject? loadingSpinner;
    public Button? rowButton, editButton, cacheButton, unCacheButton;

    /// <summary>The list that holds the row; set by the list when it makes the row.</summary>
    public NotebookBrowserContentController? browser;

    public void Initialise(ClientNotebook cnb)
    {
        Bind(cnb);
        SetThisAsNondefaultNotebook();
        // Must be read before anything recolours the border, since later selection and unselection
        // paint with this value.
        if (borderImage != null) initialHighlightColor = borderImage.Color;
        HideLoadingSpinner();
        if (cnb.onSyncronization) ShowLoadingSpinner();
    }

    public void UpdateNotebook(ClientNotebook cnb) => Bind(cnb);

    private void Bind(ClientNotebook cnb)
    {
        // Set first, because ReadMetadata parses the metadata of this field and not the text
        // passed to it.
        notebook = cnb;
        ReadMetadata(cnb.metadata ?? "");
        SetNotebookContainerLabels();
        // Without a database the notebook counts as not cached.
        isCached = ClientNoteDB.instance?.GetNotebookCacheState(cnb) ?? false;
        // A notebook only on this device holds everything here: there is nothing to keep or to let go.
        SetCacheButtonVisible(!isCached && !cnb.isOfflineNotebook());
        SetUnCacheButtonVisible(isCached && !cnb.isOfflineNotebook());
    }

    public void ReadMetadata(string _) => notebookMetadata = NotebookMetadata.ConvertFromJsonToNotebookMetadata(notebook?.metadata);

    public void SetNotebookContainerLabels()
    {
        if (notebook == null) return;
        if (notebookNameText != null) notebookNameText.Text = notebookMetadata?.name ?? "";
        if (notebookDateText != null)
            notebookDateText.Text = notebookMetadata?.timeZone is { } zone
                ? UnixTime.GetLocalTimeFromUtcSelvioFormat(notebook.createdAt, zone)
                : UnixTime.GetDateTimeStringLegacySelvioFormat(notebook.updatedAt);
    }

    public void UpdateMetadata()
    {
        if (notebookMetadata == null || notebook == null) return;
        // The notebook stores its metadata as JSON, so the parsed object is serialised into it
        // before the database is given the notebook.
        notebook.metadata = MetadataJson.Serialize(notebookMetadata);
        ClientNoteDB.instance?.UpdateNotebookMetadata(notebook, true);
        SetNotebookContainerLabels();
    }

    public void SetCacheButtonVisible(bool visible) => cacheButton?.Owner.SetActive(visible);

    public void SetUnCacheButtonVisible(bool visible) => unCacheButton?.Owner.SetActive(visible);

    public bool IsSelected() => isSelected;

    public void SetAsSelected()
    {
        isSelected = true;
        Border(true, initialHighlightColor);
    }

    public void SetAsUnselected()
    {
        isSelected = false;
        Border(false, initialHighlightColor);
    }

    public void Highlight_OnSelected() => Border(true, initialHighlightColor);

    public void UnHighlight() => Border(false, initialHighlightColor);

    /// <summary>
    /// Colours the border without changing isSelected, so the row's selection survives the
    /// question. A later highlight or unhighlight restores the first colour.
    /// </summary>
    public void Highlight_OnAttemptingToDeletion() => Border(true, DeletionColor);

    private void Border(bool shown, Color color)
    {
        if (borderImage == null) return;
        borderImage.Enabled = shown;
        borderImage.Color = color;
    }

    public bool IsSetAsDefaultNotebook() => defaultNotebookToggle?.IsOn ?? false;

    public void SetThisAsDefaultNotebook() => SetDefault(true);

    public void SetThisAsNondefaultNotebook() => SetDefault(false);

    private void SetDefault(bool on)
    {
        // Set without notifying, because the toggle's change handler in the list clears all
        // default marks and resets the controller's default. The graphics are therefore refreshed
        // by hand.
        defaultNotebookToggle?.SetIsOnWithoutNotify(on);
        defaultNotebookToggleGraphics?.UpdateToggleVisualization();
    }

    /// <summary>
    /// The spinner takes the place of the name: one is hidden while the other is shown.
    /// </summary>
    public void ShowLoadingSpinner()
    {
        loadingSpinner?.SetActive(true);
        notebookNameText?.Owner.SetActive(false);
    }

    public void HideLoadingSpinner()
    {
        loadingSpinner?.SetActive(false);
        notebookNameText?.Owner.SetActive(true);
    }

    public ClientNotebook? GetNotebook() => notebook;

    public NotebookMetadata? GetNotebookMetadata() => notebookMetadata;

    public void SetNotebookMetadata(NotebookMetadata metadata) => notebookMetadata = metadata;

    public void OnClick_NotebookContainer()
    {
        if (browser == null) return;
        // Each row is cleared, this one included, so the steps below leave exactly one row of the
        // collection selected.
        foreach (var row in browser.Get_NotebookContainerCollection())
        {
            row.isSelected = false;
            row.UnHighlight();
        }
        isSelected = true;
        Highlight_OnSelected();
        // The notes of the previous notebook are hidden before the new ones are requested.
        browser.fieldNotesController?.contentController?.HideNoteScroller();
        var side = browser.fieldnotesNotebookController;
        if (side == null) return;
        // The controller learns of the selected row before the routine that gets the notes is
        // started.
        side.SetAsSelectedNotebookManuallySwitched(this);
        StartRoutine(side.GetNotesAndShowPanel());
    }

    public void ExportNotebook()
    {
        if (notebook != null) NotesScreenServices.ExportNotebook(notebook.notebookId);
    }

    public void Destroy() => SceneObject.Destroy(Owner);
}
