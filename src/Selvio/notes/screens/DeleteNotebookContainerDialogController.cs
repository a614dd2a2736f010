/*
 * Guards the deletion of a notebook: ShowDialog remembers the row, marks it red and asks the
 * prompter, and a yes for the matching state deletes it through FieldnotesNotebookController. A
 * handled answer ends in HideDialog, which withdraws the callback, gives a surviving row its
 * selected or plain look back and forgets it.
 */
using Engine;

/// <summary>Asks through the prompter (state 6) before a notebook is deleted; the row shows red meanwhile.</summary>
public sealed class DeleteNotebookContainerDialogController : Behaviour
{
    public const int PrompterState = 6;

    public NotebookContainer? notebookContainerToDelete;
    public FieldnotesNotebookController? fieldnotesNotebookController;
    public FieldNotesController? fieldNotesController;

    public void ShowDialog(NotebookContainer row)
    {
        notebookContainerToDelete = row;
        row.Highlight_OnAttemptingToDeletion();
        ScreenLayout.Ask(PrompterState, "Delete Notebook", "Do you want to delete this notebook?", OnClick_DeleteNotebook_Answer);
        Owner.SetActive(true);
    }

    public void OnClick_DeleteNotebook_Answer(int prompterState, bool prompterAnswer)
    {
        if (prompterState != PrompterState || notebookContainerToDelete is not { } row) return;
        var side = fieldnotesNotebookController;
        // With no side controller and a row without a notebook both ids are null and compare
        // equal, so the second test demands a real selection.
        var selected = side?.GetInSelectionNotebook()?.clientNotebookId == row.GetNotebook()?.clientNotebookId && side?.GetInSelectionNotebook() != null;
        if (prompterAnswer)
        {
            if (selected) fieldNotesController?.HideNoteStagingPanel();
            // An open editor is closed before the delete, since it may hold the very row about to
            // be destroyed.
            if (side?.notebookEditorPanelController is { Owner.ActiveInHierarchy: true } editor)
            {
                editor.CancelEdit();
                side.SwitchToParentView();
            }
            side?.DeleteNotebook(row);
        }
        else if (selected) row.Highlight_OnSelected();
        else row.UnHighlight();
        HideDialog();
    }

    public void HideDialog()
    {
        ScreenLayout.EndAsking(OnClick_DeleteNotebook_Answer);
        if (notebookContainerToDelete is { Owner.IsDestroyed: false } row)
        {
            if (row.IsSelected()) row.Highlight_OnSelected();
            else row.UnHighlight();
        }
        notebookContainerToDelete = null;
    }

    public void OnClick_OK() => HideDialog();

    public void OnClick_Cancel() => HideDialog();
}
