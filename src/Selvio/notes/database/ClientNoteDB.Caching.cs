/*
 * Fetches the missing media of notes into the local database and drops it again to save space.
 * Downloads run as routines that ask the service for one note at a time and store the first
 * content of each reply. Dropping by notebook, by note or by age ends in one method that deletes
 * media rows but leaves the thumbnails. The keepLocally flag on the note rows ties the two sides
 * together: downloads that keep set it before fetching, and the drop by age skips flagged notes.
 */
using System.Collections;
using System.Globalization;
using QOV;

/// <summary>
/// Keeping notes on the device: a note always keeps its thumbnail; its other media are fetched from the service
/// (cached) or dropped again (uncached). Notes marked to be kept are never dropped by the synchronisation or
/// the maintenance.
/// </summary>
public partial class ClientNoteDB
{
    /// <summary>
    /// The media type test stands in the join, not in WHERE, so a content without full media
    /// survives as a row with NULL. A note holding only its thumbnail is therefore listed, as is
    /// one with no content row, while one with any other typed media is not. A note with two such
    /// contents comes back twice.
    /// </summary>
    private const string MissingMediaQuery =
        "SELECT clientnote.noteid FROM clientnote LEFT JOIN ClientNoteContent ON clientnotecontent.clientNoteId = clientnote.clientNoteId " +
        "LEFT JOIN ClientContentMedia ON ClientNoteContent.clientNotecontentId = ClientContentMedia.clientNotecontentId AND mediatype <> 'image_summary' " +
        "WHERE clientnotebookid = ? AND mediaType IS NULL";

    /// <summary>Server ids given by uploads, with the time (ms) the reply was stored; the synchronisation asks.</summary>
    internal readonly Dictionary<long, long> notebookUploadTimes = new(), noteUploadTimes = new();

    /// <summary>Whether the item got its service id at or after <paramref name="since"/>.</summary>
    internal bool UploadedSince(Dictionary<long, long> uploads, long id, long since) => uploads.TryGetValue(id, out var at) && at >= since;

    private static void Notify(string text, params string[] values) =>
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(text, values), 5, false);

    /// <summary>
    /// True when no row of the notebook lacks full media, so a notebook without notes also counts
    /// as cached.
    /// </summary>
    public bool GetNotebookCacheState(ClientNotebook notebook) =>
        Open().ExecuteScalar<int>(
            "SELECT COUNT(*) FROM clientNote LEFT JOIN ClientNoteContent ON clientNote.clientNoteId = ClientNoteContent.clientNoteId " +
            "LEFT JOIN ClientContentMedia ON ClientNoteContent.clientNotecontentId = ClientContentMedia.clientNotecontentId AND mediatype <> 'image_summary' " +
            "WHERE clientNotebookId = ? AND mediaType IS NULL", notebook.clientNotebookId) == 0;

    public IEnumerator DownloadKeepNotesLocally(ClientNotebook notebook) => Download(notebook, keep: true);

    public IEnumerator DownloadNotebook(ClientNotebook notebook) => Download(notebook, keep: false);

    private IEnumerator Download(ClientNotebook notebook, bool keep)
    {
        // Tested before any write, so an offline call leaves the keepLocally flags as they were.
        if (IsOfflineState())
        {
            Notify("Offline, unable to cache notes. Please try again when connected to the internet.");
            yield break;
        }
        var db = Open();
        // Flags every note of the notebook before the first wait, so a note whose fetch fails is
        // still marked as kept.
        if (keep) db.Execute("UPDATE clientNote SET keepLocally=1 WHERE clientNotebookId=?", notebook.clientNotebookId);
        var rows = db.Query<DownloadKeepNotesLocallyResult>(MissingMediaQuery, notebook.clientNotebookId);
        var errors = 0;
        for (var k = 1; k <= rows.Count; k++)
        {
            Notify("Caching note: {0} / {1}", k.ToString(CultureInfo.InvariantCulture), rows.Count.ToString(CultureInfo.InvariantCulture));
            NotecontentPayload? reply = null;
            yield return Api.GetNotecontent(new NotecontentPayload { noteId = rows[k - 1].noteId }, 2, 2, r => reply = r);
            // A missing reply, null contents and an empty list all count as one error, and the
            // loop goes on with the next note.
            if (reply?.contents is [var first, ..]) StoreNoteContentMediaFromServer(first, reply);
            else errors++;
        }
        if (errors > 0) Notify("Caching finished with {0} errors. Please retry later.", errors.ToString(CultureInfo.InvariantCulture));
        else if (keep) Notify("Notebook made available for offline use (Cached)");
        // The routine has waited across requests, so the notebook may have changed or gone;
        // listeners get the current row, with its metadata deciphered first.
        var again = Open().Query<ClientNotebook>("SELECT * FROM clientNotebook WHERE clientNotebookId=?", notebook.clientNotebookId).FirstOrDefault();
        if (again == null) yield break;
        again.metadata = EncryptHelper.DecryptString(again.metadata);
        RaiseNotebookUpdate(again);
    }

    public IEnumerator MoveSingleNoteFromCloudToDevice(ClientNote note)
    {
        Open().Execute("UPDATE clientNote SET keepLocally=1 WHERE clientNoteId=?", note.clientNoteId);
        NotecontentPayload? reply = null;
        yield return Api.GetNotecontent(new NotecontentPayload { noteId = note.noteId }, 2, 2, r => reply = r);
        // Without contents the routine ends before the delete, so the service keeps its copy;
        // keepLocally stays 1.
        if (reply?.contents is not [var first, ..]) yield break;
        StoreNoteContentMediaFromServer(first, reply);
        StartRoutine(DeleteFromServerButNotFromClient(note));
    }

    /// <summary>The local copy becomes a note of this device before the request goes, so the reply cannot remove it.</summary>
    public IEnumerator DeleteFromServerButNotFromClient(ClientNote note)
    {
        var payload = new NotePayload { notes = new List<Note> { new(note) } };
        // The negated client id marks a note of this device: client id 17 gives noteId -17, as
        // offline creation does. Only the row changes, not the caller's object.
        Open().Execute("UPDATE clientNote SET noteId=-clientNoteid, uploadWhenOnline=0 WHERE clientNoteId=?", note.clientNoteId);
        yield return Api.DeleteNoteRequest(payload, 2, 2, _ => UpdateNumberOfPendingOnlineActions());
        // Read by client id, the key that the change of noteId left alone.
        var row = ReadNoteRow(note.clientNoteId);
        if (row == null) yield break;
        foreach (var content in Open().Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", row.clientNoteId))
        {
            content.metadata = EncryptHelper.DecryptString(content.metadata);
            row.contents.Add(content);
        }
        NotesServices.NoteUpdated(row);
    }

    public void UncacheNotebook(ClientNotebook notebook)
    {
        var db = Open();
        db.Execute("UPDATE clientnote SET keepLocally=0 WHERE clientNotebookId=?", notebook.clientNotebookId);
        // Notes with temporary ids or a pending upload lose the flag above but keep their media,
        // as the service may not have it yet.
        foreach (var note in db.Query<ClientNote>("SELECT * from ClientNote WHERE noteid>0 AND uploadWhenOnline = 0 AND clientNotebookId=?", notebook.clientNotebookId))
            UncacheNote(note);
        Notify("Notebook not available for offline use (Uncached)");
        RaiseNotebookUpdate(notebook);
    }

    /// <summary>Drops a service note's media but its thumbnails; a note of this device only is never dropped.</summary>
    public bool UncacheNote(long noteId)
    {
        if (noteId <= 0) return false;
        var note = Open().Query<ClientNote>("SELECT * from ClientNote WHERE noteId=?", noteId).FirstOrDefault();
        if (note == null) return false;
        // True means the service note exists here; listeners are told only if it has contents.
        if (!DropMedia(note)) return true;
        NotesServices.NoteUpdated(note);
        return true;
    }

    public bool UncacheNote(ClientNote note) => note.noteId > 0 && DropMedia(note);

    /// <summary>
    /// Returns whether the note has contents, not whether a media row was deleted, so a repeated
    /// call still gives true.
    /// </summary>
    private bool DropMedia(ClientNote note)
    {
        var db = Open();
        var contents = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", note.clientNoteId);
        if (contents.Count == 0) return false;
        // One transaction, so a failure partway leaves the media of all the contents in place.
        db.RunInTransaction(() =>
        {
            foreach (var content in contents)
                db.Execute("DELETE FROM ClientContentMedia WHERE ClientNoteContentId=? AND (mediaType<>?)", content.clientNotecontentId, MediaTypes.image_summary);
        });
        return true;
    }

    /// <summary>
    /// The limit is in Unix milliseconds and is compared with the notebook's creation time, not the
    /// note's: a new note in an old notebook is dropped too.
    /// </summary>
    public IEnumerator UncacheOlderThan(long tlimit)
    {
        foreach (var notebook in Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE createdat<? AND keepLocally=0", tlimit))
        {
            foreach (var note in Open().Query<ClientNote>(
                         "SELECT * from ClientNote WHERE keepLocally=0 AND noteid>0 AND uploadWhenOnline = 0 AND clientNotebookId=?", notebook.clientNotebookId))
                UncacheNote(note);
            // Gives up the frame after each notebook, so a long pass does not block the screen
            // throughout.
            yield return null;
        }
    }

    /// <summary>
    /// Deleted rows only leave free pages inside the file; VACUUM rebuilds it smaller. SQLite
    /// refuses this inside an open transaction.
    /// </summary>
    public void VacuumTables() => Open().Execute("VACUUM");
}
