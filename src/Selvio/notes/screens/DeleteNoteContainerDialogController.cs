/*
 * Marks a note row as pending deletion, puts the question to the prompter and, on a yes, hands the
 * row to ContentController, which deletes the note and destroys the row; a handled answer ends in
 * HideDialog, which withdraws the callback and forgets the row.
 */
using Engine;

/// <summary>Asks through the prompter (state 5) before a note is deleted; the row shows red meanwhile.</summary>
public sealed class DeleteNoteContainerDialogController : Behaviour
{
    public const int PrompterState = 5;

    public NoteContainer? notecontainerToDelete;
    public ContentController? contentController;

    public void ShowDialog(NoteContainer row)
    {
        notecontainerToDelete = row;
        row.Highlight_OnAttemptingToDeletion();
        ScreenLayout.Ask(PrompterState, "Delete Note", "Do you want to delete this note?", OnClick_DeleteNote_Answer);
        Owner.SetActive(true);
    }

    public void OnClick_DeleteNote_Answer(int prompterState, bool prompterAnswer)
    {
        if (prompterState != PrompterState || notecontainerToDelete is not { } row) return;
        if (prompterAnswer) contentController?.DeleteNote(row);
        else row.UnHighlight();
        HideDialog();
    }

    public void HideDialog()
    {
        ScreenLayout.EndAsking(OnClick_DeleteNote_Answer);
        // A confirmed delete may already have destroyed the row's object, so only a living row
        // gets its highlight cleared.
        if (notecontainerToDelete is { Owner.IsDestroyed: false } row) row.UnHighlight();
        notecontainerToDelete = null;
    }

    public void OnClick_OK()
    {
        if (notecontainerToDelete is { } row) contentController?.DeleteNote(row);
        HideDialog();
    }

    public void OnClick_Cancel() => HideDialog();
}
