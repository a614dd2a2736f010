using Engine;
using QOV;
using SQLite;

/// <summary>
/// What the notes screens, the note creation and the export do on the device: create offline with temporary
/// ids, change and delete by the when-online flags the write-back carries out later, and the screen lists.
/// Every value goes in as a bound parameter; metadata and media bytes are enciphered on the way in.
/// </summary>
public partial class ClientNoteDB
{
    public class NotebookAndNoteCount
    {
        public int notebookCount { get; set; }
        public int noteCount { get; set; }
        public int localNoteCount { get; set; }
    }

    public class NotePreviewTest
    {
        public long noteId { get; set; }
        public long clientNotecontentId { get; set; }
    }

    public class DownloadKeepNotesLocallyResult
    {
        public long noteId { get; set; }
    }

    /// <summary>Raised with a notebook after it was changed here or by the write-back; the notebook list listens.</summary>
    public static event NoteDBSync.NotebookUpdateHandler? notebookUpdateEvent;

    internal static void RaiseNotebookUpdate(ClientNotebook notebook)
    {
        try
        {
            notebookUpdateEvent?.Invoke(notebook);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] a notebook listener failed: " + e.Message);
        }
    }

    /// <summary>The open connection; fails when the file cannot be opened.</summary>
    private SQLiteConnection Open()
    {
        CheckAndOpenIfClosed();
        return connection ?? throw new InvalidOperationException("The notes database is not open.");
    }

    public bool IsOfflineState() => !NotesServices.IsOnline();

    public NotebookAndNoteCount GetServerCounts()
    {
        var db = Open();
        var row = db.Query<NotebookAndNoteCount>(
            "SELECT (SELECT COUNT(*) from ClientNotebook WHERE notebookId>0 OR uploadWhenOnline=1) AS notebookCount, " +
            " (SELECT COUNT(*) from ClientNote WHERE noteId>0 OR uploadWhenOnline=1) as noteCount, " +
            " (SELECT COUNT(*) from ClientNote WHERE noteId<0 AND uploadWhenOnline=0) as localnoteCount").FirstOrDefault()
            ?? new NotebookAndNoteCount();
        NotesServices.ShowCounters(pendingOnlineActions, row.localNoteCount);
        return row;
    }

    // ---- creation ----

    public bool CreateOfflineNotebook(ClientNotebook notebook)
    {
        var plain = notebook.metadata;
        var db = Open();
        try
        {
            db.BeginTransaction();
            notebook.metadata = EncryptHelper.EncryptString(plain);
            notebook.uploadWhenOnline = 1;
            if (db.Insert(notebook) != 1) throw new InvalidOperationException("Notebook not inserted to clientdb");
            notebook.notebookId = -notebook.clientNotebookId;
            if (db.Update(notebook) != 1) throw new InvalidOperationException("Notebookid temp id update to clientdb failed");
            db.Commit();
            notebook.metadata = plain;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] notebook not created: " + e.Message);
            db.Rollback();
            notebook.metadata = plain;
            notebook.clientNotebookId = 0;
            notebook.notebookId = 0;
            return false;
        }
        finally
        {
            UpdateNumberOfPendingOnlineActions();
        }
    }

    /// <summary>Stores a note made from the view: one content whose media bytes are the payload's attachments.</summary>
    public bool CreateOfflineNote(NotePayload payload, ClientNotebook notebook, bool upload)
    {
        var db = Open();
        ClientNote? row;
        try
        {
            var note = payload.notes![0];
            var content = note.contents![0];
            var medias = content.medias ?? [];
            long t = medias.Count > 0 ? medias[0].createdAt : note.createdAt;
            db.BeginTransaction();
            row = new ClientNote(note.notebookId, EncryptHelper.EncryptString(note.metadata), t, t, 0)
            {
                clientNotebookId = notebook.clientNotebookId,
            };
            if (db.Insert(row) != 1) throw new InvalidOperationException("Note not inserted to clientdb");
            row.noteId = -row.clientNoteId;
            if (db.Update(row) != 1) throw new InvalidOperationException("Noteid temp id update to clientdb failed");

            var contentRow = new ClientNoteContent(row.clientNoteId, EncryptHelper.EncryptString(content.metadata), t, t)
            {
                noteId = row.noteId,
                notecontentId = 0,
            };
            if (db.Insert(contentRow) != 1) throw new InvalidOperationException("NoteContent not inserted to clientdb");

            foreach (var media in medias)
            {
                var mediaRow = new ClientContentMedia(media)
                {
                    metadata = EncryptHelper.EncryptString(media.metadata),
                    clientNotecontentId = contentRow.clientNotecontentId,
                };
                if (media.binaryName != null) mediaRow.notemedia_data = EncryptHelper.EncryptBytes(payload.GetPayload(media.binaryName));
                if (db.Insert(mediaRow) != 1) throw new InvalidOperationException("Media not inserted to clientdb");
            }
            db.Commit();
            row.metadata = note.metadata;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] note not created: " + e.Message);
            db.Rollback();
            UpdateNumberOfPendingOnlineActions();
            return false;
        }
        if (upload) SetForUpload(row);
        UpdateNumberOfPendingOnlineActions();
        return true;
    }

    public void SetForUpload(ClientNote note)
    {
        try
        {
            Open().Execute("UPDATE ClientNote set uploadWhenOnline = 1 WHERE clientNoteId=?", note.clientNoteId);
            note.uploadWhenOnline = 1;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] note not queued for upload: " + e.Message);
        }
        UpdateNumberOfPendingOnlineActions();
        NotesServices.NoteUpdated(note);
    }

    // ---- changes ----

    /// <summary>
    /// Updates a row held with plain metadata as the database keeps it, enciphered; the caller's object has the
    /// plain text again afterwards, also when the write fails. Returns the rows changed.
    /// </summary>
    private static int UpdateEnciphered(SQLiteConnection db, IHasMetadata row)
    {
        var plain = row.metadata;
        row.metadata = EncryptHelper.EncryptString(plain);
        try
        {
            return db.Update(row);
        }
        finally
        {
            row.metadata = plain;
        }
    }

    public void UpdateNote(ClientNote cn, bool updateToServer)
    {
        var db = Open();
        if (updateToServer && cn.noteId > 0) cn.updateWhenOnline = 1;
        UpdateEnciphered(db, cn);
        db.Execute("UPDATE ClientNoteContent SET noteId=? WHERE clientNoteId=?", cn.noteId, cn.clientNoteId);
        NotesServices.NoteUpdated(cn);
        UpdateNumberOfPendingOnlineActions();
    }

    public void UpdateNotebook(ClientNotebook cnb, bool updateToServer)
    {
        var db = Open();
        if (updateToServer && cnb.notebookId > 0) cnb.updateWhenOnline = 1;
        UpdateEnciphered(db, cnb);
        db.Execute("UPDATE ClientNote SET notebookId=? WHERE clientNotebookId=?", cnb.notebookId, cnb.clientNotebookId);
        RaiseNotebookUpdate(cnb);
        UpdateNumberOfPendingOnlineActions();
    }

    /// <summary>Changes only the stored metadata (and the update flag); the caller's object stays as it is.</summary>
    public void UpdateNotebookMetadata(ClientNotebook cnb, bool updateToServer)
    {
        var db = Open();
        var row = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE clientNotebookId=?", cnb.clientNotebookId).FirstOrDefault();
        if (row == null) return;
        row.metadata = EncryptHelper.EncryptString(cnb.metadata);
        if (updateToServer && cnb.notebookId > 0) row.updateWhenOnline = 1;
        db.Update(row);
        UpdateNumberOfPendingOnlineActions();
    }

    public void UpdateNoteContent(ClientNoteContent cn, bool updateToServer)
    {
        var db = Open();
        if (UpdateEnciphered(db, cn) == 1 && updateToServer)
            db.Execute("UPDATE ClientNote SET updateWhenOnline=1 WHERE clientNoteId=?", cn.clientNoteId);
        UpdateNumberOfPendingOnlineActions();
    }

    public void UpdateContentMedia(ClientContentMedia cm, bool updateToServer)
    {
        var db = Open();
        cm.metadata ??= "";
        var (plainBytes, plainMetadata) = (cm.notemedia_data, cm.metadata);
        cm.notemedia_data = EncryptHelper.EncryptBytes(plainBytes);
        cm.metadata = EncryptHelper.EncryptString(plainMetadata);
        int changed;
        try
        {
            changed = db.Update(cm);
        }
        finally
        {
            (cm.notemedia_data, cm.metadata) = (plainBytes, plainMetadata);
        }
        if (changed == 1 && updateToServer)
        {
            var content = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteContentId=?", cm.clientNotecontentId).FirstOrDefault();
            if (content != null) db.Execute("UPDATE ClientNote SET updateWhenOnline=1 WHERE clientNoteId=?", content.clientNoteId);
        }
        UpdateNumberOfPendingOnlineActions();
    }

    // ---- deletions ----

    /// <summary>
    /// A notebook on the service is only flagged, with its notes, for the write-back; one that is not (or
    /// with force) goes at once with everything in it. Never fails.
    /// </summary>
    public bool DeleteNotebook(long notebookId, bool forceLocalDelete)
    {
        try
        {
            var db = Open();
            var row = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE NotebookId=?", notebookId).FirstOrDefault();
            if (row != null)
            {
                if (forceLocalDelete || row.notebookId <= 0) DeleteNotebook(row);
                else
                {
                    row.deleteWhenOnline = 1;
                    db.Update(row);
                    db.Execute("UPDATE ClientNote SET deleteWhenOnline=1, uploadWhenOnline=0, updateWhenOnline=0 WHERE NotebookId=?", notebookId);
                }
            }
            UpdateNumberOfPendingOnlineActions();
            errorSkipNotebooksUpload = 0;
            errorSkipNotesUpload = 0;
            return row != null;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] notebook not deleted: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the notebook row with every note, content and media in it.</summary>
    public bool DeleteNotebook(ClientNotebook deleteNotebook)
    {
        var db = Open();
        var row = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE clientNotebookId=?", deleteNotebook.clientNotebookId).FirstOrDefault();
        if (row != null)
        {
            foreach (var note in db.Query<ClientNote>("SELECT * from ClientNote WHERE clientNotebookId=?", row.clientNotebookId))
                DeleteNote(note);
            db.Delete(row);
        }
        UpdateNumberOfPendingOnlineActions();
        errorSkipNotebooksUpload = 0;
        errorSkipNotesUpload = 0;
        return row != null;
    }

    public bool DeleteNote(long noteId, bool forceLocalDelete)
    {
        var db = Open();
        var row = db.Query<ClientNote>("SELECT * from ClientNote WHERE NoteId=?", noteId).FirstOrDefault();
        if (row != null)
        {
            if (row.noteId < 1 || forceLocalDelete) DeleteNote(row);
            else
            {
                row.deleteWhenOnline = 1;
                row.updateWhenOnline = 0;
                row.uploadWhenOnline = 0;
                db.Update(row);
            }
        }
        errorSkipNotesUpload = 0;
        UpdateNumberOfPendingOnlineActions();
        return row != null;
    }

    /// <summary>Deletes the note row with its contents and media.</summary>
    public bool DeleteNote(ClientNote deleteNote)
    {
        var db = Open();
        var row = db.Query<ClientNote>("SELECT * from ClientNote WHERE clientNoteId=?", deleteNote.clientNoteId).FirstOrDefault();
        if (row != null)
        {
            foreach (var content in db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", row.clientNoteId))
            {
                db.Execute("DELETE FROM ClientContentMedia WHERE clientNoteContentId=?", content.clientNotecontentId);
                db.Delete(content);
            }
            db.Delete(row);
        }
        errorSkipNotesUpload = 0;
        UpdateNumberOfPendingOnlineActions();
        return row != null;
    }

    // ---- screen queries ----

    /// <summary>
    /// The notebooks of the notes screen, newest first. One that no longer deciphers is deleted from the device
    /// (nothing goes to the service) and left out of the list. Before the note key has loaded nothing can be
    /// deciphered and nothing is damaged: the list is empty and every row stays.
    /// </summary>
    public List<ClientNotebook> GetNotebooks()
    {
        var list = new List<ClientNotebook>();
        if (!EncryptHelper.KeyLoaded) return list;
        var db = Open();
        foreach (var row in db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE deleteWhenOnline=0 ORDER BY createdAt DESC"))
        {
            try
            {
                row.metadata = EncryptHelper.DecryptString(row.metadata);
                list.Add(row);
            }
            catch (Exception e) when (e is not NoteKeyMissingException)
            {
                Debug.LogWarning("[ClientNoteDB] a notebook that no longer deciphers is removed: " + e.Message);
                DeleteNotebook(row.notebookId, true);
            }
        }
        return list;
    }

    /// <summary>
    /// The notes of a notebook, newest first, each content with its first thumbnail only; contents without one
    /// are left out. A note that no longer deciphers is deleted from the device and left out of the list.
    /// </summary>
    public List<ClientNote> GetNotesForScreenView(long clientNotebookId) => GetNotesForScreenView(clientNotebookId, 0, -1);

    /// <summary>
    /// The order of the notebook whose pages are being read (its notes' keys, newest first), taken with the
    /// first page, how far the pages have read in it, and the offset the next page will ask for. A later page
    /// then reads its notes by key, not by sorting the whole notebook again and skipping the pages before it:
    /// a notebook of thousands of notes is read in time that grows with its notes, not with their square.
    /// </summary>
    private (long Notebook, List<int> Keys, int NextKey, int NextOffset)? _screenViewOrder;

    private IEnumerable<ClientNote> ScreenViewPage(SQLiteConnection db, long clientNotebookId, int offset, int count)
    {
        const string Order = " ORDER BY createdAt DESC, clientNoteId DESC";
        // A whole list read meanwhile (the export) leaves the pages being read alone.
        if (count < 0)
            return db.Query<ClientNote>("SELECT * from ClientNote WHERE clientNotebookId=? AND deleteWhenOnline=0" + Order + " LIMIT ? OFFSET ?", clientNotebookId, count, offset);
        if (offset == 0)
            _screenViewOrder = (clientNotebookId, db.QueryScalars<int>("SELECT clientNoteId from ClientNote WHERE clientNotebookId=? AND deleteWhenOnline=0" + Order, clientNotebookId), 0, 0);
        if (_screenViewOrder is not { } order || order.Notebook != clientNotebookId || order.NextOffset != offset)
        {
            _screenViewOrder = null;
            return db.Query<ClientNote>("SELECT * from ClientNote WHERE clientNotebookId=? AND deleteWhenOnline=0" + Order + " LIMIT ? OFFSET ?", clientNotebookId, count, offset);
        }
        var keys = order.Keys.Skip(order.NextKey).Take(count).ToList();
        _screenViewOrder = order with { NextKey = order.NextKey + keys.Count };
        if (keys.Count == 0) return [];
        // The keys are the table's own integers, read just now: the list is no outside input.
        var found = db.Query<ClientNote>("SELECT * from ClientNote WHERE deleteWhenOnline=0 AND clientNotebookId=? AND clientNoteId IN (" + string.Join(",", keys) + ")", clientNotebookId)
            .ToDictionary(n => n.clientNoteId);
        return keys.Where(found.ContainsKey).Select(k => found[k]).ToList();
    }

    /// <summary>
    /// One page of <see cref="GetNotesForScreenView(long)"/>: <paramref name="count"/> notes from <paramref name="offset"/>
    /// on (-1: all the rest), so a long list shows its first rows before the others are read. The first page
    /// marks the notebook as opened.
    /// </summary>
    public List<ClientNote> GetNotesForScreenView(long clientNotebookId, int offset, int count)
    {
        if (!EncryptHelper.KeyLoaded) return new List<ClientNote>();
        var db = Open();
        if (offset == 0) db.Execute("UPDATE ClientNotebook SET lastOpenTime = ? WHERE clientNotebookId=?", UnixTime.Milliseconds(), clientNotebookId);
        var list = new List<ClientNote>();
        foreach (var note in ScreenViewPage(db, clientNotebookId, offset, count))
        {
            try
            {
                note.metadata = EncryptHelper.DecryptString(note.metadata);
                foreach (var content in db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", note.clientNoteId))
                {
                    var thumbnail = db.Query<ClientContentMedia>(
                        "SELECT * from ClientContentMedia WHERE ClientNoteContentId=? AND mediaType=?",
                        content.clientNotecontentId, MediaTypes.image_summary).FirstOrDefault();
                    if (thumbnail == null) continue;
                    content.metadata = EncryptHelper.DecryptString(content.metadata);
                    thumbnail.metadata = EncryptHelper.DecryptString(thumbnail.metadata);
                    thumbnail.notemedia_data = EncryptHelper.DecryptBytes(thumbnail.notemedia_data);
                    content.medias.Add(thumbnail);
                    note.contents.Add(content);
                }
                list.Add(note);
            }
            catch (Exception e) when (e is not NoteKeyMissingException)
            {
                Debug.LogWarning("[ClientNoteDB] a note that no longer deciphers is removed: " + e.Message);
                DeleteNote(note.noteId, true);
            }
        }
        if (count >= 0 && _screenViewOrder is { } order && order.Notebook == clientNotebookId) _screenViewOrder = order with { NextOffset = offset + list.Count };
        return list;
    }

    /// <summary>Server ids of the notebook's notes that have no stored thumbnail bytes, in stored order.</summary>
    public List<long> GetNotesWithNoPreview(long notebookId)
    {
        var db = Open();
        var all = db.Query<NotePreviewTest>("SELECT ClientNote.noteId, 1 from ClientNote WHERE notebookId = ?", notebookId);
        // The notebook's notes first, then each one's contents and thumbnails by index (the thumbnail index
        // answers without reading a media row), so the cost follows the notebook, not the whole file; the
        // conditions on the media make the joins inner ones, and they are written so the index applies.
        var withPreview = db.Query<NotePreviewTest>(
            "SELECT ClientNote.noteId, ClientNoteContent.clientNotecontentId from ClientNote " +
            "CROSS JOIN ClientNoteContent ON ClientNote.clientNoteId = ClientNoteContent.clientNoteId " +
            "CROSS JOIN ClientContentMedia ON ClientNoteContent.clientNotecontentId = ClientContentMedia.clientNotecontentId " +
            "WHERE ClientNote.notebookId = ? AND " + HasThumbnail, notebookId);
        var seen = new HashSet<long>(withPreview.Select(r => r.noteId));
        return all.Select(r => r.noteId).Where(id => !seen.Contains(id)).ToList();
    }

    /// <summary>
    /// Fills <paramref name="payload"/> with the note's full contents as the service would send them, when the
    /// device holds them; false tells the caller to fetch the note instead. Never fails.
    /// </summary>
    public bool TryReadFromClientDB(ClientNote note, NotecontentPayload payload)
    {
        try
        {
            var db = Open();
            var contents = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", note.clientNoteId);
            if (contents.Count == 0) return false;
            payload.contents ??= new List<NoteContent>();
            foreach (var row in contents)
            {
                var content = new NoteContent(row);
                try
                {
                    content.metadata = EncryptHelper.DecryptString(row.metadata);
                }
                catch (Exception e) when (e is not NoteKeyMissingException)
                {
                    DeleteNote(note.noteId, true);
                    return false;
                }
                content.medias = new List<ContentMedia>();
                var medias = db.Query<ClientContentMedia>(
                    "SELECT * from ClientContentMedia WHERE clientNoteContentId=? AND mediaType<>?", row.clientNotecontentId, MediaTypes.image_summary);
                if (medias.Count < 2) return false;
                foreach (var mediaRow in medias)
                {
                    var media = new ContentMedia(mediaRow);
                    var bytes = EncryptHelper.DecryptBytes(mediaRow.notemedia_data);
                    if (bytes is { Length: > 0 }) media.binaryName = payload.SetPayload(mediaRow.mediaType ?? MediaTypes.none, true, bytes);
                    if (!IsOfflineState() && mediaRow.mediaType == MediaTypes.image_raw && mediaRow.metadata == null
                        && MetadataJson.TryDeserialize<NoteMetadata>(note.metadata)?.timeZone != null)
                        return false;
                    media.metadata = EncryptHelper.DecryptString(mediaRow.metadata);
                    content.medias.Add(media);
                }
                payload.contents.Add(content);
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] note not read from the device: " + e.Message);
            return false;
        }
    }

    // ---- lookups by server id ----

    public ClientNote? GetClientNoteWithNoteId(long noteId)
    {
        var row = Open().Query<ClientNote>("SELECT * from ClientNote WHERE noteId=?", noteId).FirstOrDefault();
        if (row != null) row.metadata = EncryptHelper.DecryptString(row.metadata);
        return row;
    }

    public ClientNotebook? GetClientNotebookWithNotebookId(long notebookId)
    {
        var rows = Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE notebookId=?", notebookId);
        foreach (var row in rows) row.metadata = EncryptHelper.DecryptString(row.metadata);
        return rows.FirstOrDefault();
    }

    public ClientNoteContent? GetClientNoteContentWithNotecontentId(long notecontentId)
    {
        var rows = Open().Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE notecontentId=?", notecontentId);
        foreach (var row in rows) row.metadata = EncryptHelper.DecryptString(row.metadata);
        return rows.FirstOrDefault();
    }

    public ClientContentMedia? GetClientContentMediaWithNotemediaId(long noteMediaId)
    {
        var row = Open().Query<ClientContentMedia>("SELECT * from ClientContentMedia WHERE noteMediaId=?", noteMediaId).FirstOrDefault();
        if (row == null) return null;
        row.metadata = EncryptHelper.DecryptString(row.metadata);
        row.notemedia_data = EncryptHelper.DecryptBytes(row.notemedia_data);
        return row;
    }
}
