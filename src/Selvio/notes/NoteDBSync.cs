/*
 * Compares the service's catalog with the local tables and fetches the differences in small steps.
 * Synchronize asks for the catalog; HandleSyncPayload passes it to CompareNotebooks, which adjusts
 * local rows and fills the queues. OnUpdate then starts one FetchStep at a time: notebook metadata
 * first, then note catalogs, which come back through HandleSyncPayload to CompareNotes, then the
 * notes themselves, written by HandleNotesUpdate. A notebook's new time waits in
 * receivedNotebookUpdatedAt until MarkNotebookUpdated finds no more of its notes queued; until
 * then the notebook still looks outdated to the next full catalog.
 */
using System.Collections;
using Engine;
using QOV;

/// <summary>
/// Brings the local notes database in line with the notes service's catalog: after every login and on the
/// service's notes event it fetches the catalog, gives local rows the ids the service assigned meanwhile,
/// removes local copies of what the service no longer has, and queues what is newer there; a driver in the
/// per-frame step fetches the queue in batches. Local work not yet written back is never overwritten or
/// removed: edits stay until the write-back has sent them, and items uploaded after the catalog was asked
/// for are not taken for deleted because the catalog does not list them yet.
/// </summary>
public partial class NoteDBSync : Behaviour
{
    public delegate void NotebookUpdateHandler(ClientNotebook notebook);

    public delegate void NotesUpdateEvent(long notebookId);

    /// <summary>
    /// Both in milliseconds: a fetch step may take 2 minutes before the driver gives it up, and a
    /// handled catalog counts as fresh for 30 minutes.
    /// </summary>
    public const long SYNC_WATCHDOG_TIME = 120000, FORCESYNCINTERVAL = 1800000;
    /// <summary>
    /// Upper limits of ids per request: 250 changed notebooks need three metadata requests (100,
    /// 100, 50) and ten note catalog requests of 25.
    /// </summary>
    public const int NOTEBOOK_UPDATE_FETCH_SIZE = 100, NOTEBOOKS_NOTES_SYNC_FETCH_SIZE = 25, NOTE_UPDATE_FETCH_SIZE = 10;

    public static NoteDBSync? instance;

    /// <summary>Raised for every notebook whose metadata was written from the service.</summary>
    public static event NotebookUpdateHandler? notebookUpdateEvent;

    /// <summary>Raised with a notebook id after notes of that notebook were written from the service.</summary>
    public static event NotesUpdateEvent? notesUpdateEvent;

    public ClientNoteDB? _clientNoteDB;
    public FieldnotesRestAPI? _fieldnotesRestAPI;

    public bool synchronized, synchronizing, notebookMetadataSynced, offline;
    public long lastSyncTime;
    public bool itemInSync;
    public long itemSyncWatchDog;
    public Routine? itemSyncRoutine;
    public List<long> notebooksNeedingUpdate = new();
    public List<long> notebookMetadatasNeedingUpdate = new();
    /// <summary>
    /// Note ids to fetch, by notebook id. The order matters: FetchStep works on the entry at index
    /// 0, so the notebook queued first is finished first, and a key stays only while its list still
    /// holds ids.
    /// </summary>
    public OrderedDictionary<long, List<long>> notesNeedingUpdate = new();
    /// <summary>
    /// The service's updatedAt by notebook id, parked between the metadata reply and the notebook's
    /// last queued note.
    /// </summary>
    public Dictionary<long, long> receivedNotebookUpdatedAt = new();

    /// <summary>A catalog was asked for while one was on its way: fetch again when it ends.</summary>
    private bool _again;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private ClientNoteDB Db => _clientNoteDB ?? ClientNoteDB.instance ?? throw new InvalidOperationException("The notes database is not in the scene.");

    private FieldnotesRestAPI Api => _fieldnotesRestAPI ?? FieldnotesRestAPI.instance
        ?? throw new InvalidOperationException("The notes service client is not in the scene.");

    public bool IsSynchronized() => synchronized;

    public bool IsNotebookOpenedInOnlineState() => !offline;

    /// <summary>The screens' entry: ends at once once a catalog was handled, else fetches or waits for one.</summary>
    public IEnumerator TryGetCatalogAndSynchronize()
    {
        if (synchronized) yield break;
        if (!synchronizing)
        {
            yield return Synchronize();
            yield break;
        }
        while (synchronizing) yield return null;
    }

    /// <summary>
    /// After a login and on the service's notes event the catalog is fetched again whatever the last one was:
    /// the other devices of the user may have changed anything meanwhile.
    /// </summary>
    public void SynchronizeAgain()
    {
        if (!IsActiveAndEnabled) return;
        if (synchronizing)
        {
            _again = true;
            return;
        }
        // Without this reset the freshness check in Synchronize would end the routine at once
        // within 30 minutes of the last catalog.
        lastSyncTime = 0;
        StartRoutine(Synchronize());
    }

    public IEnumerator Synchronize()
    {
        if (!InitializationManager._isConnected)
        {
            offline = true;
            yield break;
        }
        // Waits at most 10 seconds for the login, then goes on whether or not it came.
        var start = UnixTime.Milliseconds();
        while (Selvio.initializationManager is not { _isLoggedin: true } && UnixTime.Milliseconds() - start < 10000) yield return null;
        // A catalog handled 10 minutes ago (600000 < 1800000) is still good enough; a lastSyncTime
        // of 0 lies far enough back to pass.
        if (UnixTime.Milliseconds() - lastSyncTime < FORCESYNCINTERVAL)
        {
            offline = false;
            yield break;
        }
        synchronizing = true;
        // Taken before the request leaves: an upload that ends while the reply is on its way has a
        // later time and is thereby spared from deletion.
        var requestedAt = UnixTime.Milliseconds();
        CatalogPayload? reply = null;
        yield return Api.StartRoutine(Api.GetCatalog(new CatalogPayload { syncNotebooks = true }, 3, 3, r => reply = r));
        if (reply != null)
        {
            lastSyncTime = UnixTime.Milliseconds();
            // Catches its own exceptions, as TryRefreshCounters does, so synchronizing is reset
            // and the _again check below is reached even after a failed comparison.
            HandleSyncPayload(reply, requestedAt);
            synchronized = true;
            synchronizing = false;
            offline = false;
            TryRefreshCounters();
        }
        else
        {
            offline = true;
            synchronizing = false;
        }
        // Runs after success and failure alike. synchronizing is already false here, so
        // SynchronizeAgain starts a new routine instead of setting the flag again.
        if (_again)
        {
            _again = false;
            SynchronizeAgain();
        }
    }

    private void TryRefreshCounters()
    {
        try
        {
            Db.GetServerCounts();
        }
        catch (Exception e)
        {
            Debug.LogWarning("[NoteDBSync] counters not refreshed: " + e.Message);
        }
    }

    public void HandleSyncPayload(CatalogPayload payload) => HandleSyncPayload(payload, UnixTime.Milliseconds());

    /// <summary>
    /// A full catalog rebuilds the queue; a reply of note catalogs adds to it. <paramref name="requestedAt"/> is
    /// when the catalog was asked for: what was uploaded since is not in it yet.
    /// </summary>
    private void HandleSyncPayload(CatalogPayload payload, long requestedAt)
    {
        try
        {
            if (payload.notebookCatalog != null)
            {
                // The full comparison finds the outdated notebooks anew, so leftovers of an
                // earlier catalog would only be fetched twice.
                notebooksNeedingUpdate.Clear();
                notesNeedingUpdate.Clear();
                CompareNotebooks(payload.notebookCatalog, requestedAt);
                notebookMetadatasNeedingUpdate = new List<long>(notebooksNeedingUpdate);
                if (notebookMetadatasNeedingUpdate.Count == 0) notebookMetadataSynced = true;
            }
            foreach (var catalog in payload.noteCatalogs ?? [])
                if (catalog != null) CompareNotes(catalog, requestedAt);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[NoteDBSync] catalog handling stopped: " + e.Message);
        }
    }

    /// <summary>
    /// The catalog's lists run in parallel: index i is one notebook in each. An entry that finds
    /// its local row is removed, so what remains after the first loop is unknown here and gets a
    /// new row. Missing lists become empty ones, which read as a service without notebooks.
    /// </summary>
    private void CompareNotebooks(NotebookCatalogItems catalog, long requestedAt)
    {
        catalog.notebookid ??= new();
        catalog.createdat ??= new();
        catalog.updatedat ??= new();
        var db = Db;
        foreach (var local in db.GetClientNotebookSync())
        {
            var matched = false;
            for (var i = 0; i < catalog.notebookid.Count; i++)
            {
                if (catalog.notebookid[i] == local.notebookId)
                {
                    // Equal times mean nothing new. A local time of 0, set by ResetNotebookTime,
                    // is below real service times and gets the notebook queued.
                    if (catalog.updatedat[i] > local.updatedAt) notebooksNeedingUpdate.Add(local.notebookId);
                    catalog.RemoveAt(i);
                    matched = true;
                    break;
                }
                // A negative id marks a row the service has not numbered yet, and createdAt is
                // what ties it to its entry: local -3 created at 5000 and catalog 41 created at
                // 5000 become one row with id 41.
                if (catalog.createdat[i] == local.createdAt && db.GetClientNotebookWithCreatedAt(local.createdAt) is { notebookId: < 0 } temporary)
                {
                    // Our own upload, made by another path: take its id instead of making a second notebook.
                    temporary.notebookId = catalog.notebookid[i];
                    temporary.uploadWhenOnline = 0;
                    notebooksNeedingUpdate.Add(temporary.notebookId);
                    db.UpdateNotebook(temporary, false);
                    catalog.RemoveAt(i);
                    matched = true;
                    break;
                }
            }
            // Deleted only if the row has a service id (positive), was not uploaded after the
            // catalog was asked for and, read again, awaits no upload. Rows with negative ids
            // stay.
            if (!matched && local.notebookId > 0 && !db.UploadedSince(db.notebookUploadTimes, local.notebookId, requestedAt)
                && db.GetClientNotebookWithNotebookId(local.notebookId) is { uploadWhenOnline: 0 })
                db.DeleteNotebook(local.notebookId, true);
        }
        for (var i = 0; i < catalog.notebookid.Count; i++)
        {
            notebooksNeedingUpdate.Add(catalog.notebookid[i]);
            // The row holds only id and creation time for now, but it has to exist:
            // HandleNotebookMetadataUpdate skips notebooks without a local row.
            db.StoreNotebookFromServer(new Notebook { notebookId = catalog.notebookid[i], createdAt = catalog.createdat[i] }, true);
        }
    }

    /// <summary>
    /// Works like CompareNotebooks for the notes of one notebook, but also counts what it queues.
    /// With nothing to fetch, no HandleNotesUpdate will follow to close the notebook, so the last
    /// line does it here.
    /// </summary>
    private void CompareNotes(NoteCatalogItems catalog, long requestedAt)
    {
        catalog.noteid ??= new();
        catalog.createdat ??= new();
        catalog.updatedat ??= new();
        var db = Db;
        var b = catalog.notebookId;
        var queued = 0;
        foreach (var local in db.GetClientNoteSync(b))
        {
            var matched = false;
            for (var i = 0; i < catalog.noteid.Count; i++)
            {
                if (catalog.noteid[i] == local.noteId)
                {
                    // A note with a pending edit is not queued, yet its entry still counts as
                    // matched, so the note is neither overwritten nor deleted.
                    if (catalog.updatedat[i] > local.updatedAt && !HasPendingEdit(local.noteId))
                    {
                        if (local.keepLocally == 0) db.UncacheNote(local.noteId);
                        Queue(b, local.noteId);
                        queued++;
                    }
                    catalog.RemoveAt(i);
                    matched = true;
                    break;
                }
                if (catalog.createdat[i] == local.createdAt && db.GetClientNoteWithCreatedAt(local.createdAt) is { noteId: < 0 } temporary)
                {
                    var entryUpdatedAt = catalog.updatedat[i];
                    // The id has to be set before Queue, which files the note under it. The
                    // notebook changes only if the service's entry is newer; a later local change
                    // keeps its place.
                    temporary.noteId = catalog.noteid[i];
                    temporary.uploadWhenOnline = 0;
                    if (temporary.updatedAt < entryUpdatedAt) MoveInto(temporary, b);
                    Queue(b, temporary.noteId);
                    queued++;
                    db.UpdateNote(temporary, false);
                    ResetNotebookTime(b);
                    catalog.RemoveAt(i);
                    matched = true;
                    break;
                }
            }
            if (!matched && local.noteId > 0 && !db.UploadedSince(db.noteUploadTimes, local.noteId, requestedAt))
                db.DeleteNote(local.noteId, true);
        }
        for (var i = 0; i < catalog.noteid.Count; i++)
        {
            var id = catalog.noteid[i];
            // An id left over may still be known under another notebook: note 70 stored under
            // notebook 4 but listed for 9 changes to 9 and is fetched again.
            if (db.GetClientNoteWithNoteId(id) is { } elsewhere)
            {
                if (HasPendingEdit(id)) continue;
                MoveInto(elsewhere, b);
                db.UpdateNote(elsewhere, false);
                ResetNotebookTime(b);
                Queue(b, id);
                queued++;
            }
            else
            {
                // A bare row for now; when the queued fetch replies, HandleNotesUpdate finds it
                // and fills it in.
                db.StoreNoteFromServer(new Note { noteId = id, notebookId = b, createdAt = catalog.createdat[i] });
                Queue(b, id);
                queued++;
            }
        }
        if (queued == 0) MarkNotebookUpdated(b);
    }

    private bool HasPendingEdit(long noteId) => Db.GetClientNoteWithNoteId(noteId) is { } n && (n.updateWhenOnline == 1 || n.deleteWhenOnline == 1);

    private void Queue(long notebookId, long noteId)
    {
        if (!notesNeedingUpdate.TryGetValue(notebookId, out var list)) notesNeedingUpdate[notebookId] = list = new List<long>();
        if (!list.Contains(noteId)) list.Add(noteId);
    }

    private void MoveInto(ClientNote note, long notebookId)
    {
        note.notebookId = notebookId;
        if (Db.GetClientNotebookWithNotebookId(notebookId) is { } holder) note.clientNotebookId = holder.clientNotebookId;
    }

    /// <summary>Its notes changed here: compared as changed again until they have all been fetched.</summary>
    private void ResetNotebookTime(long notebookId)
    {
        if (Db.GetClientNotebookWithNotebookId(notebookId) is not { } notebook) return;
        notebook.updatedAt = 0;
        Db.UpdateNotebook(notebook, false);
    }

    /// <summary>The service's time is taken only once the metadata and every queued note of the notebook are in.</summary>
    public void MarkNotebookUpdated(long notebookId)
    {
        // The order of the two tests matters: while notes are still queued, Remove is not run and
        // the parked time survives for the next call. For 23 notes the batches are 10, 10 and 3;
        // the key leaves the queue with the third, and only that reply gets through here.
        if (notesNeedingUpdate.ContainsKey(notebookId) || !receivedNotebookUpdatedAt.Remove(notebookId, out var updatedAt)) return;
        if (Db.GetClientNotebookWithNotebookId(notebookId) is not { } notebook) return;
        notebook.onSyncronization = false;
        notebook.updatedAt = updatedAt;
        Db.UpdateNotebook(notebook, false);
    }

    // ---- background fetch ----

    protected override void OnUpdate()
    {
        if (!itemInSync)
        {
            if (notebookMetadatasNeedingUpdate.Count > 0 || notebooksNeedingUpdate.Count > 0 || notesNeedingUpdate.Count > 0)
                itemSyncRoutine = StartRoutine(FetchStep());
            return;
        }
        // A step stopped here does not reach its own last line, so itemInSync is cleared for it
        // and a later frame can start another.
        if (UnixTime.Milliseconds() - itemSyncWatchDog > SYNC_WATCHDOG_TIME)
        {
            // The request goes on by itself and its reply is still handled; only the driver moves on.
            itemInSync = false;
            itemSyncWatchDog = UnixTime.Milliseconds();
            StopRoutine(itemSyncRoutine);
        }
    }

    private static List<long> TakeFirst(List<long> list, int count)
    {
        var taken = list.Take(count).ToList();
        // Removes taken.Count, not count, since RemoveRange throws beyond the end: asking a list
        // of 7 for 10 yields 7 and empties it.
        list.RemoveRange(0, taken.Count);
        return taken;
    }

    private IEnumerator FetchStep()
    {
        itemInSync = true;
        itemSyncWatchDog = UnixTime.Milliseconds();
        // Metadata goes first because its reply supplies the time MarkNotebookUpdated needs; a
        // note catalog without changes would otherwise find nothing to write.
        if (notebookMetadatasNeedingUpdate.Count > 0)
        {
            var ids = TakeFirst(notebookMetadatasNeedingUpdate, NOTEBOOK_UPDATE_FETCH_SIZE);
            // Started on Api rather than on this object, which is why the watchdog can stop this
            // routine and leave the request running.
            yield return Api.StartRoutine(Api.GetNotebooks(new LongIdPayload { idList = ids.ToArray() }, 1, 2, HandleNotebookMetadataUpdate));
        }
        else
        {
            notebookMetadataSynced = true;
            if (notebooksNeedingUpdate.Count > 0)
            {
                var ids = TakeFirst(notebooksNeedingUpdate, NOTEBOOKS_NOTES_SYNC_FETCH_SIZE);
                var request = new CatalogPayload
                {
                    syncNotebooks = false, noteCatalogs = ids.Select(id => new NoteCatalogItems { notebookId = id }).ToList(),
                };
                var requestedAt = UnixTime.Milliseconds();
                yield return Api.StartRoutine(Api.GetCatalog(request, 3, 3, r =>
                {
                    if (r != null) HandleSyncPayload(r, requestedAt);
                }));
            }
            else if (notesNeedingUpdate.Count > 0)
            {
                var (notebookId, list) = (notesNeedingUpdate.GetAt(0).Key, notesNeedingUpdate.GetAt(0).Value);
                var ids = TakeFirst(list, NOTE_UPDATE_FETCH_SIZE);
                // An emptied list is dropped before the request, not after: when the reply
                // arrives, MarkNotebookUpdated takes a present key as notes outstanding.
                if (list.Count == 0) notesNeedingUpdate.Remove(notebookId);
                yield return Api.StartRoutine(Api.GetNotesAndThumbnails(new LongIdPayload { notebookId = notebookId, idList = ids.ToArray() }, 2, 5,
                    HandleNotesUpdate));
            }
        }
        itemInSync = false;
    }

    public void HandleNotebookMetadataUpdate(NotebookPayload? payload)
    {
        if (payload?.notebooks == null) return;
        foreach (var received in payload.notebooks)
        {
            try
            {
                if (received == null || Db.GetClientNotebookWithNotebookId(received.notebookId) is not { } local) continue;
                // Not written to the row yet, because the notes are still to come;
                // MarkNotebookUpdated does that.
                receivedNotebookUpdatedAt[received.notebookId] = received.updatedAt;
                local.onSyncronization = false;
                // An edit of this device not written back yet wins: the write-back sends it next.
                if (local.updateWhenOnline == 0 && local.deleteWhenOnline == 0)
                {
                    local.metadata = received.metadata;
                    local.createdAt = received.createdAt;
                }
                Db.UpdateNotebook(local, false);
                // A separate try, so that a throwing listener is not reported as a notebook that
                // was not stored.
                try
                {
                    notebookUpdateEvent?.Invoke(local);
                }
                catch (Exception e)
                {
                    Debug.LogWarning("[NoteDBSync] a notebook listener failed: " + e.Message);
                }
            }
            catch (Exception e)
            {
                Debug.LogWarning("[NoteDBSync] notebook " + received?.notebookId + " not stored: " + e.Message);
            }
        }
        notebookMetadataSynced = true;
    }

    public void HandleNotesUpdate(NotePayload? payload)
    {
        if (payload?.notes == null) return;
        var db = Db;
        foreach (var note in payload.notes)
        {
            if (note == null) continue;
            try
            {
                if (db.GetClientNoteWithNoteId(note.noteId) is { } local)
                {
                    // Skips contents and media too: the device's unsent edit or deletion stands.
                    if (local.updateWhenOnline == 1 || local.deleteWhenOnline == 1) continue;
                    if (db.GetClientNotebookWithNotebookId(note.notebookId) is not { } holder) continue;
                    local.metadata = note.metadata;
                    local.updatedAt = note.updatedAt;
                    local.notebookId = note.notebookId;
                    local.createdAt = note.createdAt;
                    local.clientNotebookId = holder.clientNotebookId;
                    db.UpdateNote(local, false);
                    foreach (var content in note.contents ?? [])
                    {
                        if (content == null) continue;
                        // Looked up by service id, then among this note's contents still under id
                        // 0; only if both fail is a new content stored.
                        var localContent = db.GetClientNoteContentWithNotecontentId(content.notecontentId) ?? AdoptContent(local, content);
                        if (localContent != null)
                        {
                            localContent.noteId = content.noteId;
                            localContent.createdAt = content.createdAt;
                            localContent.updatedAt = content.updatedAt;
                            localContent.metadata = content.metadata;
                            db.UpdateNoteContent(localContent, false);
                        }
                        else db.StoreNoteContentsFromServer(content);
                        UpsertMedias(content, payload);
                    }
                }
                else
                {
                    db.StoreNoteFromServer(note);
                    foreach (var content in note.contents ?? [])
                    {
                        if (content == null) continue;
                        db.StoreNoteContentsFromServer(content);
                        db.StoreNoteContentMediaFromServer(content, payload);
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogWarning("[NoteDBSync] note " + note.noteId + " not stored: " + e.Message);
            }
        }
        // FetchStep asks for notes of one notebook at a time, so the first note names the notebook
        // for the whole batch. The listener's exceptions are caught so that MarkNotebookUpdated
        // still runs.
        if (payload.notes.Count > 0 && payload.notes[0] is { } first)
        {
            try
            {
                notesUpdateEvent?.Invoke(first.notebookId);
            }
            catch (Exception e)
            {
                Debug.LogWarning("[NoteDBSync] a notes listener failed: " + e.Message);
            }
            MarkNotebookUpdated(first.notebookId);
        }
    }

    /// <summary>
    /// A note this device uploaded but never stored the reply of still has its content under id 0: that
    /// content is the service's, so it takes the id instead of a second copy being stored beside it.
    /// </summary>
    private ClientNoteContent? AdoptContent(ClientNote local, NoteContent content)
    {
        var db = Db;
        // Takes one row per call: with two contents under id 0, service ids 501 and 502 go to one
        // row each, since the first no longer matches on the second call. Without a connection the
        // result is null.
        var unsent = db.connection?.Query<ClientNoteContent>(
            "SELECT * from ClientNoteContent WHERE clientNoteId=? AND notecontentId=0", local.clientNoteId).FirstOrDefault();
        if (unsent == null) return null;
        // Set on the object as well as in the table, because the caller writes this object back
        // with UpdateNoteContent.
        unsent.notecontentId = content.notecontentId;
        db.connection!.Execute("UPDATE ClientNoteContent SET notecontentId=? WHERE clientNotecontentId=?", content.notecontentId, unsent.clientNotecontentId);
        // The media rows are reached by clientNotecontentId, the local key that stays the same
        // while the service id changes.
        db.connection.Execute("UPDATE ClientContentMedia SET notecontentId=? WHERE clientNotecontentId=?", content.notecontentId, unsent.clientNotecontentId);
        return unsent;
    }

    /// <summary>
    /// Overwrites the rows the device has, found by notemediaId, and has the others stored. The
    /// payload carries the attachments, which GetPayload looks up by binaryName.
    /// </summary>
    private void UpsertMedias(NoteContent content, BinaryJsonBase payload)
    {
        var db = Db;
        foreach (var media in content.medias ?? [])
        {
            if (media == null) continue;
            if (db.GetClientContentMediaWithNotemediaId(media.notemediaId) is { } row)
            {
                // A media that names no attachment keeps the bytes the device has: a kept note stays cached.
                if (media.binaryName != null) row.notemedia_data = payload.GetPayload(media.binaryName);
                row.mediaType = media.mediaType;
                row.mediaFormat = media.mediaFormat;
                row.mediaBeginTimestamp = media.mediaBeginTimestamp;
                row.mediaEndTimestamp = media.mediaEndTimestamp;
                row.notecontentId = media.notecontentId;
                row.createdAt = media.createdAt;
                row.updatedAt = media.updatedAt;
                db.UpdateContentMedia(row, false);
            }
            else db.StoreNoteContentMediaFromServer(content, payload);
        }
    }
}
