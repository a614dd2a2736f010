/*
 * Edits a notebook's metadata by way of the panel's own labels, which serve as the working copy.
 * Show fills them from the row, a field's editor opens the edit panel with the label's text, and
 * OkEdit puts the typed text back into the label. OnClick_BackButton then copies the five labels
 * into the metadata and has the row store it. Hide or CancelEdit alone stores nothing.
 * editingField ties these steps together: it tells OkEdit which label to write and blocks a second
 * editor while one is open.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The notebook editor: five fields (name, case, equipment, location, description) each changed in a small
/// edit panel; the changes are saved, to the device and to the service, only by the back button.
/// </summary>
public sealed class NotebookEditorPanelController : Behaviour
{
    public enum EditingField { None = 0, Name = 1, Case = 2, Equipment = 3, Location = 4, Description = 5 }

    public NotebookContainer? notebookContainer;
    public FieldnotesNotebookController? fieldnotesMainContentController;
    public NotebookBrowserContentController? notebookBrowserContentController;
    public Label? name_Text, case_Text, equipment_Text, location_Text, description_Text;
    /// <summary>
    /// The captions of the edit buttons; the edit panel takes its title from the one that belongs
    /// to the field.
    /// </summary>
    public Label? notebookEditNameButtonText, notebookEditCaseButtonText, notebookEditEquipmentButtonText,
        notebookEditLocationButtonText, notebookEditDescriptionButtonText;
    public SceneObject? notebookEditPanel;
    public Label? notebookEditTitle;
    public InputField? notebookEditPanelInputfield, notebookEditPanelInputfieldMultiline;
    public Button? cacheButton, unCacheButton;
    public EditingField editingField;
    public RectTransform? layoutUpdateContent;

    public void Show(NotebookContainer? row)
    {
        notebookContainer = row;
        Owner.SetActive(true);
        // Without a row or metadata an empty object stands in, so the labels are blanked and do
        // not keep the previous notebook's text.
        var m = row?.GetNotebookMetadata() ?? new NotebookMetadata();
        Set(name_Text, m.name);
        Set(case_Text, m.caseId);
        Set(equipment_Text, m.equipmentId);
        Set(location_Text, m.location);
        Set(description_Text, m.description);
        ShowCacheState();
        editingField = EditingField.None;
        LayoutUpdate();
    }

    private void ShowCacheState()
    {
        var notebook = notebookContainer?.GetNotebook();
        var cached = notebook != null && (ClientNoteDB.instance?.GetNotebookCacheState(notebook) ?? false);
        // Only a notebook with an id above 0 gets a cache button, and then just one of the two: an
        // id of 0 hides both, an id of 7 shows the one that fits the cache state.
        var online = notebook is { notebookId: > 0 };
        cacheButton?.Owner.SetActive(online && !cached);
        unCacheButton?.Owner.SetActive(online && cached);
    }

    private static void Set(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }

    public void Hide()
    {
        // Closes an open edit panel first, so the next Show does not begin with a leftover editor.
        CancelEdit();
        Owner.SetActive(false);
    }

    public void ShowNameEditor() => ShowEditor(EditingField.Name, notebookEditNameButtonText, name_Text);
    public void ShowCaseEditor() => ShowEditor(EditingField.Case, notebookEditCaseButtonText, case_Text);
    public void ShowEquipmentEditor() => ShowEditor(EditingField.Equipment, notebookEditEquipmentButtonText, equipment_Text);
    public void ShowLocationEditor() => ShowEditor(EditingField.Location, notebookEditLocationButtonText, location_Text);
    public void ShowDescriptionEditor() => ShowEditor(EditingField.Description, notebookEditDescriptionButtonText, description_Text);

    private void ShowEditor(EditingField field, Label? caption, Label? value)
    {
        // One field at a time: a request while another editor is open is ignored until OkEdit or
        // CancelEdit resets the field.
        if (editingField != EditingField.None) return;
        notebookEditPanel?.SetActive(true);
        Set(notebookEditTitle, caption?.Text);
        // The description has its own multiline input. Both inputs sit in the same panel, so the
        // one not needed is switched off below.
        var multiline = field == EditingField.Description;
        var shown = multiline ? notebookEditPanelInputfieldMultiline : notebookEditPanelInputfield;
        var other = multiline ? notebookEditPanelInputfield : notebookEditPanelInputfieldMultiline;
        shown?.SetTextWithoutNotify(NotNullText(value?.Text));
        editingField = field;
        shown?.Owner.SetActive(true);
        other?.Owner.SetActive(false);
        // Comes after the input's object has been made active, so that the focus and the selection
        // of the whole text apply to a visible field.
        shown?.ActivateInputField();
        shown?.SelectAll();
    }

    public void OkEdit()
    {
        // The finally block resets the field even if a step throws; otherwise the check in
        // ShowEditor would refuse every later editor.
        try
        {
            var single = notebookEditPanelInputfield?.Text ?? "";
            // With no field being edited no case matches, and the call merely clears the inputs
            // and closes the panel.
            switch (editingField)
            {
                case EditingField.Name: Set(name_Text, single); break;
                case EditingField.Case: Set(case_Text, single); break;
                case EditingField.Equipment: Set(equipment_Text, single); break;
                case EditingField.Location: Set(location_Text, single); break;
                case EditingField.Description: Set(description_Text, notebookEditPanelInputfieldMultiline?.Text ?? ""); break;
            }
            // Must follow the switch, which for the description reads its input directly; clearing
            // earlier would store an empty text.
            ClearInputs();
            notebookEditPanel?.SetActive(false);
            LayoutUpdate();
        }
        finally
        {
            editingField = EditingField.None;
        }
    }

    public void CancelEdit()
    {
        ClearInputs();
        notebookEditPanel?.SetActive(false);
        editingField = EditingField.None;
    }

    private void ClearInputs()
    {
        notebookEditPanelInputfield?.SetTextWithoutNotify("");
        notebookEditPanelInputfieldMultiline?.SetTextWithoutNotify("");
    }

    public void OnClick_BackButton()
    {
        // The row may have been destroyed while the editor was open, for example after its
        // notebook was deleted; then nothing is stored and the editor simply closes.
        if (notebookContainer is { Owner.IsDestroyed: false } row)
        {
            var m = row.GetNotebookMetadata() ?? new NotebookMetadata();
            // The values come from the labels, so text typed into an edit panel that was not
            // confirmed is not stored.
            m.name = name_Text?.Text;
            m.caseId = case_Text?.Text;
            m.equipmentId = equipment_Text?.Text;
            m.location = location_Text?.Text;
            m.description = description_Text?.Text;
            // Needed when the row had no metadata and a new object was made above; UpdateMetadata
            // serialises what the row holds and returns early if that is null.
            row.SetNotebookMetadata(m);
            row.UpdateMetadata();
        }
        // Drops any editor still open before the view goes back to its parent.
        CancelEdit();
        fieldnotesMainContentController?.SwitchToParentView();
    }

    public void OnClick_CacheButton() => CacheNotebookForOfflineUse(true);

    public void OnClick_UnCacheButton() => CacheNotebookForOfflineUse(false);

    public void CacheNotebookForOfflineUse(bool cache)
    {
        if (notebookContainer?.GetNotebook() is not { } notebook || ClientNoteDB.instance is not { } db) return;
        // Keeping notes is a routine run by the database object, while letting them go is a direct
        // call.
        if (cache) db.StartRoutine(db.DownloadKeepNotesLocally(notebook));
        else db.UncacheNotebook(notebook);
        ShowCacheState();
    }

    public void OnClick_DeleteNotebook()
    {
        // Only opens the question; the dialog gets the row, not just the notebook.
        if (notebookContainer != null) notebookBrowserContentController?.deleteNotebookContainerDialogController?.ShowDialog(notebookContainer);
    }

    public void LayoutUpdate() => ScreenLayout.Update(this, layoutUpdateContent);

    public void ForceLayout() => ScreenLayout.Rebuild(layoutUpdateContent);

    public static string NotNullText(string? text) => text ?? "";
}
