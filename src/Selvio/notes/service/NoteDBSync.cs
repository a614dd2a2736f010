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

    public const long SYNC_WATCHDOG_TIME = 120000, FORCESYNCINTERVAL = 1800000;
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
    public OrderedDictionary<long, List<long>> notesNeedingUpdate = new();
    public Dictionary<long, long> receivedNotebookUpdatedAt = new();

    /// <summary>A catalog was asked for while one was on its way: fetch again when it ends.</summary>
    private bool _again;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private ClientNoteDB Db => Hook.Handed(_clientNoteDB, nameof(NoteDBSync), nameof(_clientNoteDB));

    private FieldnotesRestAPI Api => Hook.Handed(_fieldnotesRestAPI, nameof(NoteDBSync), nameof(_fieldnotesRestAPI));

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
        var start = UnixTime.Milliseconds();
        while (Selvio.initializationManager is not { _isLoggedin: true } && UnixTime.Milliseconds() - start < 10000) yield return null;
        if (UnixTime.Milliseconds() - lastSyncTime < FORCESYNCINTERVAL)
        {
            offline = false;
            yield break;
        }
        synchronizing = true;
        var requestedAt = UnixTime.Milliseconds();
        CatalogPayload? reply = null;
        yield return Api.StartRoutine(Api.GetCatalog(new CatalogPayload { syncNotebooks = true }, 3, 3, r => reply = r));
        if (reply != null && HandleSyncPayload(reply, requestedAt))
        {
            lastSyncTime = UnixTime.Milliseconds();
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

    public bool HandleSyncPayload(CatalogPayload payload) => HandleSyncPayload(payload, UnixTime.Milliseconds());

    /// <summary>Notebook ids that a catalog listed and getnotebook did not return: not asked for again in this run.</summary>
    private readonly HashSet<long> _absentNotebookIds = new();

    /// <summary>
    /// A full catalog rebuilds the queue; a reply of note catalogs adds to it. <paramref name="requestedAt"/> is
    /// when the catalog was asked for: what was uploaded since is not in it yet. A reply whose parallel lists
    /// differ in length is refused whole before anything is changed; false then.
    /// </summary>
    private bool HandleSyncPayload(CatalogPayload payload, long requestedAt, ICollection<long>? askedNotebooks = null)
    {
        try
        {
            if (payload.notebookCatalog != null) Checked(payload.notebookCatalog.notebookid, payload.notebookCatalog.createdat, payload.notebookCatalog.updatedat);
            foreach (var catalog in payload.noteCatalogs ?? [])
                if (catalog != null) Checked(catalog.noteid, catalog.createdat, catalog.updatedat);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning("[NoteDBSync] catalog refused: " + e.Message);
            return false;
        }
        // A reply to a request for note catalogs carries nothing else that was asked for.
        if (payload.notebookCatalog != null && askedNotebooks == null)
        {
            notebooksNeedingUpdate.Clear();
            notesNeedingUpdate.Clear();
            CompareNotebooks(payload.notebookCatalog, requestedAt);
            notebookMetadatasNeedingUpdate = new List<long>(notebooksNeedingUpdate);
            if (notebookMetadatasNeedingUpdate.Count == 0) notebookMetadataSynced = true;
        }
        foreach (var catalog in payload.noteCatalogs ?? [])
            if (catalog != null && (askedNotebooks == null || askedNotebooks.Contains(catalog.notebookId))) CompareNotes(catalog, requestedAt);
        return true;
    }

    private static void Checked(List<long>? ids, List<long>? createdAt, List<long>? updatedAt)
    {
        var n = ids?.Count ?? 0;
        if ((createdAt?.Count ?? 0) != n || (updatedAt?.Count ?? 0) != n)
            throw new InvalidDataException($"parallel lists of {n}, {createdAt?.Count ?? 0} and {updatedAt?.Count ?? 0} entries");
    }

    /// <summary>
    /// The service's ids are positive; one that is not, or one getnotebook did not return, names nothing there
    /// and is left out, so the catalog does not send the driver after it again and again.
    /// </summary>
    private void DropUnusable(NotebookCatalogItems catalog)
    {
        var ids = catalog.notebookid ??= new();
        for (var i = ids.Count - 1; i >= 0; i--)
            if (ids[i] <= 0 || _absentNotebookIds.Contains(ids[i]))
                catalog.RemoveAt(i);
    }

    private void CompareNotebooks(NotebookCatalogItems catalog, long requestedAt)
    {
        catalog.notebookid ??= new();
        catalog.createdat ??= new();
        catalog.updatedat ??= new();
        DropUnusable(catalog);
        var db = Db;
        foreach (var local in db.GetClientNotebookSync())
        {
            var matched = false;
            for (var i = 0; i < catalog.notebookid.Count; i++)
            {
                if (catalog.notebookid[i] == local.notebookId)
                {
                    if (catalog.updatedat[i] > local.updatedAt) notebooksNeedingUpdate.Add(local.notebookId);
                    catalog.RemoveAt(i);
                    matched = true;
                    break;
                }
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
            // Gone from the service: this device's notes in it that never reached the service are kept.
            if (!matched && local.notebookId > 0 && !db.UploadedSince(db.notebookUploadTimes, local.notebookId, requestedAt)
                && db.GetClientNotebookWithNotebookId(local.notebookId) is { uploadWhenOnline: 0 })
                db.NotebookGoneFromService(local.notebookId);
        }
        for (var i = 0; i < catalog.notebookid.Count; i++)
        {
            notebooksNeedingUpdate.Add(catalog.notebookid[i]);
            db.StoreNotebookFromServer(new Notebook { notebookId = catalog.notebookid[i], createdAt = catalog.createdat[i] }, true);
        }
    }

    /// <summary>
    /// The ids asked for that getnotebook did not return: dropped from the queues and remembered, and the empty
    /// row the catalog made for each removed again. A notebook that holds notes stays.
    /// </summary>
    private void ForgetAbsent(IEnumerable<long> asked, NotebookPayload reply)
    {
        var returned = new HashSet<long>(reply.notebooks?.Where(n => n != null).Select(n => n.notebookId) ?? []);
        foreach (var id in asked)
        {
            if (returned.Contains(id)) continue;
            _absentNotebookIds.Add(id);
            notebooksNeedingUpdate.Remove(id);
            notesNeedingUpdate.Remove(id);
            if (Db.connection is { } c && c.ExecuteScalar<int>("SELECT COUNT(*) FROM ClientNote WHERE notebookId=?", id) == 0)
                c.Execute("DELETE FROM ClientNotebook WHERE notebookId=? AND onSyncronization=1 AND metadata IS NULL", id);
        }
    }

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
                    // Our own upload whose reply was lost: the write-back sends it again, and the service's answer
                    // to that gives every content and media its id. Taken from here, only the thumbnail's would
                    // come (the catalog's fetch brings no other media) and the picture's would stay 0.
                    if (temporary.uploadWhenOnline == 1)
                    {
                        catalog.RemoveAt(i);
                        matched = true;
                        break;
                    }
                    var entryUpdatedAt = catalog.updatedat[i];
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
            if ((notebookMetadatasNeedingUpdate.Count > 0 || notebooksNeedingUpdate.Count > 0 || notesNeedingUpdate.Count > 0)
                && UnixTime.Milliseconds() >= _nextFetchAt)
                itemSyncRoutine = StartRoutine(FetchStep());
            return;
        }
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
        list.RemoveRange(0, taken.Count);
        return taken;
    }

    /// <summary>After a round that got no reply the driver waits this long before the next (ms).</summary>
    public const long FETCH_RETRY_WAIT_MS = 2000;

    private long _nextFetchAt;

    private IEnumerator FetchStep()
    {
        itemInSync = true;
        itemSyncWatchDog = UnixTime.Milliseconds();
        var answered = true;
        if (notebookMetadatasNeedingUpdate.Count > 0)
        {
            var ids = TakeFirst(notebookMetadatasNeedingUpdate, NOTEBOOK_UPDATE_FETCH_SIZE);
            NotebookPayload? reply = null;
            yield return Api.StartRoutine(Api.GetNotebooks(new LongIdPayload { idList = ids.ToArray() }, 1, 2, r => reply = r));
            answered = reply != null;
            HandleNotebookMetadataUpdate(reply);
            if (reply != null) ForgetAbsent(ids, reply);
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
                CatalogPayload? reply = null;
                yield return Api.StartRoutine(Api.GetCatalog(request, 3, 3, r => reply = r));
                answered = reply != null && HandleSyncPayload(reply, requestedAt, ids);
            }
            else if (notesNeedingUpdate.Count > 0)
            {
                var (notebookId, list) = (notesNeedingUpdate.GetAt(0).Key, notesNeedingUpdate.GetAt(0).Value);
                var ids = TakeFirst(list, NOTE_UPDATE_FETCH_SIZE);
                if (list.Count == 0) notesNeedingUpdate.Remove(notebookId);
                NotePayload? reply = null;
                yield return Api.StartRoutine(Api.GetNotesAndThumbnails(new LongIdPayload { notebookId = notebookId, idList = ids.ToArray() }, 2, 5,
                    r => reply = r));
                answered = reply != null;
                HandleNotesUpdate(reply);
            }
        }
        if (!answered) _nextFetchAt = UnixTime.Milliseconds() + FETCH_RETRY_WAIT_MS;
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
                receivedNotebookUpdatedAt[received.notebookId] = received.updatedAt;
                local.onSyncronization = false;
                // An edit of this device not written back yet wins: the write-back sends it next.
                if (local.updateWhenOnline == 0 && local.deleteWhenOnline == 0)
                {
                    local.metadata = received.metadata;
                    local.createdAt = received.createdAt;
                }
                Db.UpdateNotebook(local, false);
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

    /// <summary>
    /// Stores the notes of a getnote reply. A note's update time is what tells later catalogs that it is
    /// current, so it is stored last, once its content and media are: a stop in between leaves the old time
    /// and the next catalog fetches the note again.
    /// </summary>
    public void HandleNotesUpdate(NotePayload? payload)
    {
        if (payload?.notes == null) return;
        var db = Db;
        foreach (var note in payload.notes)
        {
            if (note == null) continue;
            try
            {
                var whole = true;
                if (db.GetClientNoteWithNoteId(note.noteId) is { } local)
                {
                    if (local.updateWhenOnline == 1 || local.deleteWhenOnline == 1) continue;
                    if (db.GetClientNotebookWithNotebookId(note.notebookId) is not { } holder) continue;
                    local.metadata = note.metadata;
                    local.notebookId = note.notebookId;
                    local.createdAt = note.createdAt;
                    local.clientNotebookId = holder.clientNotebookId;
                    db.UpdateNote(local, false);
                    foreach (var content in note.contents ?? [])
                    {
                        if (content == null) continue;
                        var localContent = db.GetClientNoteContentWithNotecontentId(content.notecontentId) ?? AdoptContent(local, content);
                        if (localContent != null)
                        {
                            localContent.noteId = content.noteId;
                            localContent.createdAt = content.createdAt;
                            localContent.updatedAt = content.updatedAt;
                            localContent.metadata = content.metadata;
                            db.UpdateNoteContent(localContent, false);
                        }
                        else whole &= db.StoreNoteContentsFromServer(content);
                        whole &= UpsertMedias(content, payload);
                    }
                }
                else
                {
                    var updatedAt = note.updatedAt;
                    note.updatedAt = 0;
                    db.StoreNoteFromServer(note);
                    note.updatedAt = updatedAt;
                    foreach (var content in note.contents ?? [])
                    {
                        if (content == null) continue;
                        whole &= db.StoreNoteContentsFromServer(content);
                        whole &= db.StoreNoteContentMediaFromServer(content, payload);
                    }
                }
                if (whole) db.SetNoteUpdatedAt(note.noteId, note.updatedAt);
            }
            catch (Exception e) when (e is SQLite.SQLiteException or InvalidOperationException)
            {
                Debug.LogWarning("[NoteDBSync] note " + note.noteId + " not stored: " + e.Message);
            }
        }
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
        var unsent = db.connection?.Query<ClientNoteContent>(
            "SELECT * from ClientNoteContent WHERE clientNoteId=? AND notecontentId=0", local.clientNoteId).FirstOrDefault();
        if (unsent == null) return null;
        unsent.notecontentId = content.notecontentId;
        db.connection!.Execute("UPDATE ClientNoteContent SET notecontentId=? WHERE clientNotecontentId=?", content.notecontentId, unsent.clientNotecontentId);
        db.connection.Execute("UPDATE ClientContentMedia SET notecontentId=? WHERE clientNotecontentId=?", content.notecontentId, unsent.clientNotecontentId);
        return unsent;
    }

    private bool UpsertMedias(NoteContent content, BinaryJsonBase payload)
    {
        var db = Db;
        var whole = true;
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
            else whole &= db.StoreNoteContentMediaFromServer(content, payload);
        }
        return whole;
    }
}
