/*
 * Takes in what the notes service sends and keeps it in the local SQLite tables, with texts and
 * media bytes enciphered before they are written. Order matters: a note is accepted only once its
 * notebook is stored, and a content only once its note is, because each child row carries the
 * local id of its parent. Media bring their content with them if it is not there yet. The
 * remaining queries go the other way: they look rows up by creation time or list ids and times for
 * comparison with the service's catalog.
 */
using Engine;
using QOV;

/// <summary>Comparison row of a local notebook for the catalog synchronisation.</summary>
public class SyncNotebookResult
{
    /// <summary>
    /// Negative for a notebook made on this device: migration and rescue set it to minus
    /// clientNotebookId, so local row 5 appears here as -5.
    /// </summary>
    public long notebookId { get; set; }
    public long updatedAt { get; set; }
    public long createdAt { get; set; }
}

/// <summary>Comparison row of a local note; <c>keepLocally</c> is the note's flag or its notebook's.</summary>
public class SyncNoteDBResult
{
    public long noteId { get; set; }
    /// <summary>
    /// 0 for notes that the migration moved into its new notebook, which makes them older than any
    /// real service time.
    /// </summary>
    public long updatedAt { get; set; }
    public long createdAt { get; set; }
    public byte keepLocally { get; set; }
}

/// <summary>
/// Items that arrive from the notes service are stored here: never over an item already stored, except media,
/// which are stored by content and type. The store operations never fail; a failure leaves nothing stored.
/// </summary>
public partial class ClientNoteDB
{
    public void StoreNotebookFromServer(Notebook notebook, bool onSyncronization)
    {
        try
        {
            var db = Open();
            // Rows marked for deletion count as well, so the mark left by LeaveDeletionMark keeps
            // a deleted notebook from being stored again.
            if (db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE NotebookId=?", notebook.notebookId).Count > 0) return;
            var row = new ClientNotebook(EncryptHelper.EncryptString(notebook.metadata), notebook.createdAt, notebook.updatedAt, 0)
            {
                notebookId = notebook.notebookId,
                onSyncronization = onSyncronization,
            };
            if (db.Insert(row) != 1) throw new InvalidOperationException("Downloaded notebook not inserted to clientdb");
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] notebook from the service not stored: " + e.Message);
        }
    }

    public void StoreNoteFromServer(Note note)
    {
        try
        {
            var db = Open();
            if (db.Query<ClientNote>("SELECT * from ClientNote WHERE NoteId=?", note.noteId).Count > 0) return;
            var notebooks = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE NotebookId=?", note.notebookId);
            // The local notebook id comes from this row, so a note whose notebook is not stored
            // yet is dropped without a log entry.
            if (notebooks.Count != 1) return;
            var row = new ClientNote(note.notebookId, EncryptHelper.EncryptString(note.metadata), note.createdAt, note.updatedAt, 0)
            {
                noteId = note.noteId,
                clientNotebookId = notebooks[0].clientNotebookId,
            };
            if (db.Insert(row) != 1) throw new InvalidOperationException("Downloaded note not inserted to clientdb");
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] note from the service not stored: " + e.Message);
        }
    }

    /// <summary>False when the content could not be stored.</summary>
    public bool StoreNoteContentsFromServer(NoteContent notecontent)
    {
        try
        {
            // True also covers a content that was already stored, in which case nothing is
            // written.
            StoreContent(notecontent);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] note content from the service not stored: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Throws instead of logging, so that one caller can answer false and the other can roll back
    /// its whole transaction.
    /// </summary>
    private void StoreContent(NoteContent notecontent)
    {
        var db = Open();
        if (db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE NoteContentId=?", notecontent.notecontentId).Count > 0) return;
        var note = db.Query<ClientNote>("SELECT * from ClientNote WHERE NoteId=?", notecontent.noteId).FirstOrDefault()
                   ?? throw new InvalidOperationException("note not found in notecontent noteid: " +
                                                          notecontent.noteId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var row = new ClientNoteContent(note.clientNoteId, EncryptHelper.EncryptString(notecontent.metadata), notecontent.createdAt, notecontent.updatedAt)
        {
            notecontentId = notecontent.notecontentId,
            noteId = notecontent.noteId,
        };
        if (db.Insert(row) != 1) throw new InvalidOperationException("NoteContent not inserted to clientdb");
    }

    /// <summary>
    /// Stores or refreshes the content's media in one transaction, their bytes taken from the attachments of
    /// the message that carried the content; a media naming no attachment keeps the bytes it has.
    /// </summary>
    public bool StoreNoteContentMediaFromServer(NoteContent nc, BinaryJsonBase payload)
    {
        var db = Open();
        try
        {
            // SQLite connections refuse a second BeginTransaction, so this must not be called from
            // inside another transaction.
            db.BeginTransaction();
            var content = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE NoteContentId=?", nc.notecontentId).FirstOrDefault();
            if (content == null)
            {
                StoreContent(nc);
                // Read again after the insert because the media rows need the local
                // clientNotecontentId of the stored row.
                content = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE NoteContentId=?", nc.notecontentId).FirstOrDefault()
                          ?? throw new InvalidOperationException("Notecontent was not found.");
            }
            // Without medias the loop is skipped and the call still commits and returns true.
            // Stored media that the message does not list stay as they are.
            foreach (var media in nc.medias ?? [])
            {
                // The match is on type, not on notemediaId: if content 7 holds media 40 of type 2
                // and media 41 of type 2 arrives, the same row is overwritten and now carries 41.
                var row = db.Query<ClientContentMedia>("SELECT * from ClientContentMedia WHERE noteContentId=? AND mediaType=?",
                    nc.notecontentId, media.mediaType).FirstOrDefault();
                // Must be taken before the next line, after which row is never null and insert
                // could not be told from update.
                var isNew = row == null;
                row ??= new ClientContentMedia();
                row.clientNotecontentId = content.clientNotecontentId;
                row.notecontentId = content.notecontentId;
                row.notemediaId = media.notemediaId;
                row.createdAt = media.createdAt;
                row.updatedAt = media.updatedAt;
                row.mediaType = media.mediaType;
                row.mediaFormat = media.mediaFormat;
                row.mediaBeginTimestamp = media.mediaBeginTimestamp;
                row.mediaEndTimestamp = media.mediaEndTimestamp;
                row.metadata = EncryptHelper.EncryptString(media.metadata);
                // The row was read with its bytes, so leaving the field alone makes the update
                // write the same bytes back.
                if (media.binaryName != null) row.notemedia_data = EncryptHelper.EncryptBytes(payload.GetPayload(media.binaryName));
                if (isNew)
                {
                    if (db.Insert(row) != 1) throw new InvalidOperationException("image media not inserted");
                }
                else db.Update(row);
            }
            db.Update(content);
            db.Commit();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] media from the service not stored: " + e.Message);
            // Also undoes a content inserted by StoreContent above and the media already handled
            // in this call.
            db.Rollback();
            return false;
        }
    }

    public ClientNotebook? GetClientNotebookWithCreatedAt(long createdAt)
    {
        var row = Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE createdAt=?", createdAt).FirstOrDefault();
        if (row == null) return null;
        try
        {
            // Only the returned object holds plain text; saving it with db.Update would put the
            // clear text in the table.
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            // Null therefore means either no match or a row just removed.
            return row;
        }
        catch (Exception e) when (e is not NoteKeyMissingException)
        {
            // A missing key is filtered out above and reaches the caller, since it says nothing
            // about the row; otherwise readable notebooks would be deleted whenever the key is
            // absent.
            Debug.LogWarning("[ClientNoteDB] a notebook that no longer deciphers is removed: " + e.Message);
            DeleteNotebook(row);
            return null;
        }
    }

    public ClientNote? GetClientNoteWithCreatedAt(long createdAt)
    {
        var row = Open().Query<ClientNote>("SELECT * from ClientNote WHERE createdAt=?", createdAt).FirstOrDefault();
        if (row == null) return null;
        try
        {
            // Same contract as the notebook lookup: plain text in memory only, and a missing key
            // never leads to deletion.
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            return row;
        }
        catch (Exception e) when (e is not NoteKeyMissingException)
        {
            Debug.LogWarning("[ClientNoteDB] a note that no longer deciphers is removed: " + e.Message);
            DeleteNote(row);
            return null;
        }
    }

    /// <summary>
    /// Unfiltered: notebooks not yet uploaded and those marked for deletion are listed too, so the
    /// caller has to tell them apart.
    /// </summary>
    public List<SyncNotebookResult> GetClientNotebookSync() =>
        Open().Query<SyncNotebookResult>("SELECT notebookId, updatedAt, createdAt from ClientNotebook");

    /// <summary>
    /// The id is bound twice, for the notebook's flag and for the note filter. The flags are joined
    /// bitwise: a note with 0 in a notebook with 1 gives 1.
    /// </summary>
    public List<SyncNoteDBResult> GetClientNoteSync(long notebookId) =>
        Open().Query<SyncNoteDBResult>(
            "select noteId, updatedAt, createdAt, (keeplocally | (select keeplocally from ClientNotebook WHERE notebookid=? )) as keeplocally " +
            " from clientnote where notebookid=? ", notebookId, notebookId);
}
