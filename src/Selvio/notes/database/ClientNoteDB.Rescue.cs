using Engine;
using QOV;

/// <summary>
/// What happens to this device's unsent notes when their notebook is gone from the service (another device of
/// the user deleted it): they are not on the service, so deleting them with the notebook would lose them
/// everywhere. The notebook becomes one of this device's again, to be uploaded anew with those notes; its
/// notes that the service had went with it there and go here too.
/// </summary>
public partial class ClientNoteDB
{
    public const string KeptNotesNotice = "A notebook was deleted on another device; the notes not yet sent from here were kept in it on this device.";

    /// <summary>Deletes the gone notebook here, or keeps it for its unsent notes; true when it was kept.</summary>
    public bool NotebookGoneFromService(long notebookId)
    {
        var db = Open();
        var row = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE notebookId=?", notebookId).FirstOrDefault();
        if (row == null) return false;
        var unsent = db.ExecuteScalar<int>("SELECT COUNT(*) from ClientNote WHERE clientNotebookId=? AND (noteId<=0 OR uploadWhenOnline=1)",
            row.clientNotebookId);
        if (unsent == 0)
        {
            DeleteNotebook(row);
            return false;
        }
        db.RunInTransaction(() =>
        {
            foreach (var note in db.Query<ClientNote>("SELECT * from ClientNote WHERE clientNotebookId=? AND noteId>0 AND uploadWhenOnline=0",
                         row.clientNotebookId))
                DeleteNote(note);
            // A note of the service that was set for upload again has no copy there any more: it goes as new.
            db.Execute("UPDATE ClientNote SET noteId=-clientNoteId, updateWhenOnline=0, deleteWhenOnline=0 WHERE clientNotebookId=? AND noteId>0",
                row.clientNotebookId);
            db.Execute("UPDATE ClientNoteContent SET noteId=(SELECT noteId FROM ClientNote WHERE ClientNote.clientNoteId=ClientNoteContent.clientNoteId) " +
                       "WHERE clientNoteId IN (SELECT clientNoteId FROM ClientNote WHERE clientNotebookId=?)", row.clientNotebookId);
            row.notebookId = -row.clientNotebookId;
            row.uploadWhenOnline = 1;
            row.updateWhenOnline = 0;
            row.deleteWhenOnline = 0;
            row.updatedAt = 0;
            row.onSyncronization = false;
            db.Update(row);
            db.Execute("UPDATE ClientNote SET notebookId=? WHERE clientNotebookId=?", row.notebookId, row.clientNotebookId);
        });
        errorSkipNotebooksUpload = 0;
        errorSkipNotesUpload = 0;
        UpdateNumberOfPendingOnlineActions();
        try
        {
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            RaiseNotebookUpdate(row);
        }
        catch (Exception e) when (e is not NoteKeyMissingException)
        {
            Debug.LogWarning("[ClientNoteDB] kept notebook not shown: " + e.Message);
        }
        NotesServices.Tell(KeptNotesNotice);
        return true;
    }

    /// <summary>
    /// An item that was deleted here while its upload was on its way exists on the service now: a row marked
    /// for deletion takes its place, so the write-back deletes it there and the next catalog does not bring it back.
    /// </summary>
    private void LeaveDeletionMark(Note answered, int clientNotebookId)
    {
        var db = Open();
        if (db.ExecuteScalar<int>("SELECT COUNT(*) from ClientNote WHERE noteId=?", answered.noteId) > 0) return;
        db.Insert(new ClientNote(answered.notebookId, null, answered.createdAt, answered.updatedAt, 0)
        {
            noteId = answered.noteId, clientNotebookId = clientNotebookId, deleteWhenOnline = 1,
        });
    }

    private void LeaveDeletionMark(Notebook answered)
    {
        var db = Open();
        if (db.ExecuteScalar<int>("SELECT COUNT(*) from ClientNotebook WHERE notebookId=?", answered.notebookId) > 0) return;
        db.Insert(new ClientNotebook(null, answered.createdAt, answered.updatedAt, 0) { notebookId = answered.notebookId, deleteWhenOnline = 1 });
    }

    /// <summary>The service's update time of a note, stored once what it stands for is stored.</summary>
    public void SetNoteUpdatedAt(long noteId, long updatedAt) =>
        Open().Execute("UPDATE ClientNote SET updatedAt=? WHERE noteId=?", updatedAt, noteId);
}
