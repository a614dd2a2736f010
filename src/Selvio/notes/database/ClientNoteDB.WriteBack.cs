/*
 * Sends locally flagged notebook and note changes to the notes service and writes the answers back
 * into the local rows. OnUpdate chooses one kind of work, its scan picks candidate rows and
 * deciphers what it needs, and an exchange method starts the request as a routine whose end
 * settles the rows, the failure counters and the pending count. The steps share busyStartTime,
 * where zero means that no exchange is under way and any other value is the time the current one
 * began. Metadata is plain in memory while a row travels and is enciphered again when stored. The
 * upload and update paths read the local row afresh after the reply, because it may have been
 * edited or deleted in the meantime.
 */
using System.Collections;
using Engine;
using QOV;

/// <summary>
/// The write-back: a pass in the per-frame step carries the when-online flags to the notes service, one
/// exchange at a time, and replaces temporary ids by the service's. Each kind of work counts its consecutive
/// failures: after one or two it is tried with a chance of one half, after three it rests and comes back
/// after a growing pause. An upload still waiting for its reply is never picked a second time, even when its
/// busy mark has expired.
/// </summary>
public partial class ClientNoteDB
{
    /// <summary>
    /// A pass runs at most about once a second, pending work is recounted once a minute, and a busy
    /// mark older than 52 seconds no longer holds passes back.
    /// </summary>
    public const long PASS_INTERVAL_MS = 1000, RECOUNT_INTERVAL_MS = 60000, BUSY_EXPIRY_MS = 52000;
    public const int DELETE_BATCH = 50;

    /// <summary>First pause of a suspended kind of work; it doubles with every further failure up to the cap.</summary>
    public const long SUSPENDED_RETRY_MS = 60000, SUSPENDED_RETRY_MAX_MS = 1800000;

    /// <summary>The notes service client; set in the scene.</summary>
    public FieldnotesRestAPI? _fieldnotesRestAPI;

    /// <summary>
    /// The numeric values index _resumeAt, so a new kind of work needs a longer array there, a case
    /// in Counter and ScanStarted, and a place in both stage lists.
    /// </summary>
    private enum Work { NotebookDeletions, NoteDeletions, NotebookUpdates, NoteUpdates, NotebookUploads, NoteUploads }

    /// <summary>
    /// Order for kinds without failures, and again for kinds whose rest is over: deletions, then
    /// updates, then uploads. Notebooks precede notes within each pair, so a new notebook can get
    /// its service id before its notes are sent.
    /// </summary>
    private static readonly Work[] FirstStage =
        [Work.NotebookDeletions, Work.NoteDeletions, Work.NotebookUpdates, Work.NoteUpdates, Work.NotebookUploads, Work.NoteUploads];

    /// <summary>
    /// Order for kinds with one or two failures. Uploads come first here, so they get the first
    /// draw of the coin.
    /// </summary>
    private static readonly Work[] SecondStage =
        [Work.NotebookUploads, Work.NoteUploads, Work.NotebookDeletions, Work.NoteDeletions, Work.NotebookUpdates, Work.NoteUpdates];

    /// <summary>
    /// Indexed by the Work value. Failed writes an entry from the third failure on, and OnUpdate
    /// reads it only while the counter is at least 3, so an old time left after a success does no
    /// harm.
    /// </summary>
    private readonly long[] _resumeAt = new long[6];
    /// <summary>
    /// Local row ids whose upload request has not returned. They are needed besides the busy mark
    /// because that mark can expire during a slow request, and a second upload of the same row
    /// could then create it twice on the service.
    /// </summary>
    private readonly HashSet<int> _notebookUploadsInFlight = new(), _noteUploadsInFlight = new();

    private FieldnotesRestAPI Api => Hook.Handed(_fieldnotesRestAPI, nameof(ClientNoteDB), nameof(_fieldnotesRestAPI));

    /// <summary>The time a kind of work that failed three times or more is tried again.</summary>
    public long ResumeTime(int kind) => _resumeAt[kind];

    protected override void OnUpdate()
    {
        // The pattern also fails when there is no initialization manager yet, so nothing runs
        // before login.
        if (Selvio.initializationManager is not { _isLoggedin: true }) return;
        var now = UnixTime.Milliseconds();
        // The recount comes before the test on pendingOnlineActions, so work flagged without a
        // recount is still noticed within about a minute.
        if (now - lastUpdateTimePending > RECOUNT_INTERVAL_MS)
        {
            UpdateNumberOfPendingOnlineActions();
            lastUpdateTimePending = now;
        }
        // With nothing pending the frame ends here, before any query reaches the database.
        if (pendingOnlineActions < 1 || now - lastUpdateTime <= PASS_INTERVAL_MS) return;
        lastUpdateTime = now;

        var online = NotesServices.IsOnline();
        // The test for zero matters: without it an idle state would look like a mark set in 1970
        // and count as expired.
        var expired = busyStartTime != 0 && now - busyStartTime > BUSY_EXPIRY_MS;
        if (!(online && busyStartTime == 0) && !expired) return;
        // Must be cleared before the loops, because ScanStarted tells a started exchange by this
        // value having become non-zero.
        busyStartTime = 0;

        try
        {
            // A kind that finds no candidates leaves the mark at zero and the loop tries the next
            // one; the first that starts an exchange ends the pass.
            foreach (var work in FirstStage)
                if (Counter(work) == 0 && ScanStarted(work)) return;
            // Reached only when no kind without failures had anything to send. Next() is never
            // negative, so the remainder is 0 or 1 and each kind gets an even chance per pass.
            foreach (var work in SecondStage)
                if (Counter(work) is 1 or 2 && random.Next() % 2 == 1 && ScanStarted(work)) return;
            // Kinds with three or more failures come last, and only once their resume time has
            // passed. A success sets the counter to 0 and returns the kind to the first loop.
            foreach (var work in FirstStage)
                if (Counter(work) >= 3 && now >= _resumeAt[(int)work] && ScanStarted(work)) return;
        }
        catch (Exception e)
        {
            // A damaged row must not end the frame loop; the pass comes again.
            Debug.LogWarning("[ClientNoteDB] write-back pass stopped: " + e.Message);
        }
    }

    /// <summary>
    /// Returns a reference to the counter field itself, so callers can raise or reset it through
    /// the result. A copy would lose the change.
    /// </summary>
    private ref int Counter(Work work)
    {
        switch (work)
        {
            case Work.NotebookDeletions: return ref errorSkipNotebookDeletions;
            case Work.NoteDeletions: return ref errorSkipNoteDeletions;
            case Work.NotebookUpdates: return ref errorSkipNotebookupdates;
            case Work.NoteUpdates: return ref errorSkipNoteUpdates;
            case Work.NotebookUploads: return ref errorSkipNotebooksUpload;
            default: return ref errorSkipNotesUpload;
        }
    }

    /// <summary>One more failure; from the third on the kind rests, twice as long each time.</summary>
    private void Failed(Work work)
    {
        // Held as a ref local, so the increment below lands in the field.
        ref var counter = ref Counter(work);
        counter++;
        if (counter < 3) return;
        // The third failure gives 60000 ms, the fourth 120000 and the seventh 960000; the eighth
        // would give 1920000 and is cut to 1800000 below. Limiting the shift to 10 keeps a long
        // row of failures from overflowing the value before the cap applies.
        var pause = SUSPENDED_RETRY_MS << Math.Min(counter - 3, 10);
        _resumeAt[(int)work] = UnixTime.Milliseconds() + Math.Min(pause, SUSPENDED_RETRY_MAX_MS);
    }

    /// <summary>
    /// Runs the scan for one kind and answers whether it began an exchange. The answer is only
    /// right when busyStartTime was zero beforehand, as OnUpdate ensures.
    /// </summary>
    private bool ScanStarted(Work work)
    {
        switch (work)
        {
            case Work.NotebookDeletions: ScanForNotebookDeletions(); break;
            case Work.NoteDeletions: ScanForNoteDeletions(); break;
            case Work.NotebookUpdates: ScanForNotebookUpdates(); break;
            case Work.NoteUpdates: ScanForNoteUpdates(); break;
            case Work.NotebookUploads: ScanForNotebookUploads(); break;
            default: ScanForNoteUploads(); break;
        }
        return busyStartTime != 0;
    }

    /// <summary>
    /// Starts the 52-second term after which OnUpdate stops waiting for the exchange.
    /// </summary>
    private void MarkBusy() => busyStartTime = UnixTime.Milliseconds();

    /// <summary>A random row among the candidates, so one that keeps failing does not block the others.</summary>
    private T? PickRandom<T>(List<T> rows) => rows.Count == 0 ? default : rows[random.Next(rows.Count)];

    // ---- scans ----

    /// <summary>Up to a batch of the rows marked for deletion on the service go in one request.</summary>
    private void ScanForDeletions<T>(string table, Action<List<T>> delete) where T : new()
    {
        // The table name is joined into the SQL because a parameter cannot stand for one, so
        // callers must pass a fixed name. With 120 marked rows a request carries 50 and the others
        // are left for later passes.
        var rows = Open().Query<T>("SELECT * from " + table + " WHERE deleteWhenOnline=1 LIMIT ?", DELETE_BATCH);
        if (rows.Count == 0) return;
        // Set before the request starts, because its callback clears the mark; set afterwards, it
        // could outlive an exchange that had already ended.
        MarkBusy();
        delete(rows);
    }

    /// <summary>A random row among the candidates is readied (deciphered); once that has worked it is marked busy and sent.</summary>
    private void SendOne<T>(List<T> candidates, Func<T, Action> ready) where T : class
    {
        var row = PickRandom(candidates);
        if (row == null) return;
        // Deciphering happens here, before the mark is set. If a damaged row throws, OnUpdate
        // catches it with busyStartTime still zero, so the next pass can draw another row at once
        // instead of waiting for the mark to expire.
        var send = ready(row);
        MarkBusy();
        send();
    }

    public void ScanForNotebookDeletions() => ScanForDeletions<ClientNotebook>(nameof(ClientNotebook), DeleteNotebookOnServer);

    public void ScanForNoteDeletions() => ScanForDeletions<ClientNote>(nameof(ClientNote), DeleteNotesOnServer);

    public void ScanForNotebookUpdates() =>
        SendOne(Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE updateWhenOnline=1"), row =>
        {
            // Deciphered in the row object only; the stored row keeps its cipher text.
            // UpdateNotebookOnServer later compares against this plain form.
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            return () => UpdateNotebookOnServer(row);
        });

    public void ScanForNoteUpdates()
    {
        var db = Open();
        SendOne(db.Query<ClientNote>("SELECT * from ClientNote WHERE updateWhenOnline=1"), row =>
        {
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            // The whole tree of contents and media is built before sending, so any unreadable part
            // stops the note before the busy mark is set. Only metadata is deciphered here;
            // UploadNote also deciphers the media bytes.
            var note = new Note(row) { contents = new List<NoteContent>() };
            foreach (var contentRow in db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId=?", row.clientNoteId))
            {
                var content = new NoteContent(contentRow) { metadata = EncryptHelper.DecryptString(contentRow.metadata), medias = new List<ContentMedia>() };
                foreach (var mediaRow in db.Query<ClientContentMedia>("SELECT * from ClientContentMedia WHERE clientNoteContentId=?", contentRow.clientNotecontentId))
                    content.medias.Add(new ContentMedia(mediaRow) { metadata = EncryptHelper.DecryptString(mediaRow.metadata) });
                note.contents.Add(content);
            }
            return () => UpdateNoteOnServer(note, row);
        });
    }

    /// <summary>
    /// Rows with an upload still in flight are dropped before the random choice. If no others
    /// remain, SendOne returns without setting the mark and the pass moves on to another kind.
    /// </summary>
    public void ScanForNotebookUploads() =>
        SendOne(Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE uploadWhenOnline = 1")
            .Where(r => !_notebookUploadsInFlight.Contains(r.clientNotebookId)).ToList(), row =>
        {
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            return () => StartRoutine(UploadNotebook(row));
        });

    /// <summary>
    /// Notes with a negative notebookId are left out, since the service could not place them yet.
    /// UploadNotebook writes the service's id into them, after which they qualify.
    /// </summary>
    public void ScanForNoteUploads() =>
        SendOne(Open().Query<ClientNote>("SELECT * from ClientNote WHERE uploadWhenOnline = 1 AND notebookId > -1")
            .Where(r => !_noteUploadsInFlight.Contains(r.clientNoteId)).ToList(), row =>
        {
            row.metadata = EncryptHelper.DecryptString(row.metadata);
            return () => StartRoutine(UploadNote(row));
        });

    // ---- exchanges ----

    public void DeleteNotebookOnServer(List<ClientNotebook> rows)
    {
        var payload = new NotebookPayload { notebooks = rows.Select(r => new Notebook(r)).ToList() };
        StartRoutine(Api.DeleteNotebookRequest(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY, ok =>
        {
            busyStartTime = 0;
            if (ok)
            {
                errorSkipNotebookDeletions = 0;
                // A successful notebook deletion also ends any rest of notebook uploads, so they
                // are tried again in the first loop.
                errorSkipNotebooksUpload = 0;
            }
            else Failed(Work.NotebookDeletions);
            UpdateNumberOfPendingOnlineActions();
        }));
    }

    public void DeleteNotesOnServer(List<ClientNote> rows)
    {
        var payload = new NotePayload { notes = rows.Select(r => new Note(r)).ToList() };
        StartRoutine(Api.DeleteNoteRequest(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY, ok =>
        {
            UpdateNumberOfPendingOnlineActions();
            if (ok) errorSkipNoteDeletions = 0;
            else Failed(Work.NoteDeletions);
            busyStartTime = 0;
        }));
    }

    public void UpdateNotebookOnServer(ClientNotebook row)
    {
        // The plain text as sent. Comparing it with the stored row after the reply shows whether
        // the user edited the notebook in between.
        var sent = row.metadata;
        var payload = new NotebookPayload { notebooks = new List<Notebook> { new(row) } };
        StartRoutine(Api.UpdateNotebook(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY, reply =>
            UpdateAnswered(reply?.notebooks, Work.NotebookUpdates, answered =>
            {
                var local = GetClientNotebookWithNotebookId(answered.notebookId);
                // The notebook was removed locally while the update travelled, so there is nothing
                // to store. The exchange still counts as a success.
                if (local == null) return;
                // An edit made while the update was on its way still has to go.
                if (local.metadata == sent) local.updateWhenOnline = 0;
                StoreNotebookRow(local);
                RaiseNotebookUpdate(local);
            })));
    }

    /// <summary>
    /// The end of an update exchange: the answered item goes to <paramref name="apply"/> and the kind's failures
    /// are forgotten, a reply without one counts as a failure; the busy mark goes either way.
    /// </summary>
    private void UpdateAnswered<T>(List<T>? answered, Work work, Action<T> apply, Action? atEnd = null)
    {
        try
        {
            // Matches only a list with at least one item, so a null reply and an empty list both
            // count as failures.
            if (answered is [var first, ..])
            {
                Counter(work) = 0;
                apply(first);
            }
            else Failed(work);
        }
        finally
        {
            // Runs after apply, and also after a failure or an exception in it, so a caller can
            // announce the row in whatever state it then has.
            atEnd?.Invoke();
            busyStartTime = 0;
            UpdateNumberOfPendingOnlineActions();
        }
    }

    public void UpdateNoteOnServer(Note note, ClientNote row)
    {
        // Both ids must come from the service; a note still under a temporary id has nothing there
        // to update.
        if (note.noteId <= 0 || note.notebookId <= 0)
        {
            // Left busy: the mark expires and the pass goes on with other work.
            Failed(Work.NoteUpdates);
            return;
        }
        var holder = Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE clientNotebookId=?", row.clientNotebookId).FirstOrDefault();
        // The second entry carries only a notebookId: the one now on the local notebook row, or
        // the note's own when that row is gone.
        var payload = new NotePayload { notes = new List<Note> { note, new() { notebookId = holder?.notebookId ?? note.notebookId } } };
        var sent = row.metadata;
        StartRoutine(Api.UpdateNote(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY, reply =>
            UpdateAnswered(reply?.notes, Work.NoteUpdates, answered =>
            {
                var local = ReadNoteRow(row.clientNoteId);
                if (local == null) return;
                // If the user changed the text after sending, the flag stays at 1 and a later pass
                // sends the newer text.
                if (local.metadata == sent) local.updateWhenOnline = 0;
                local.noteId = answered.noteId;
                local.notebookId = answered.notebookId;
                local.updatedAt = answered.updatedAt;
                StoreNoteRow(local);
                Open().Execute("UPDATE ClientNoteContent SET noteId=? WHERE clientNoteId=?", local.noteId, local.clientNoteId);
                // Replaces the captured row, so the closing NoteUpdated call announces the stored
                // state. After a failure it still gets the row as it was sent.
                row = local;
            }, () => NotesServices.NoteUpdated(row))));
    }

    /// <summary>
    /// Expects a row whose metadata is already plain, as ScanForNotebookUploads supplies it.
    /// </summary>
    public IEnumerator UploadNotebook(ClientNotebook row)
    {
        CheckAndOpenIfClosed();
        var sent = row.metadata;
        var payload = new NotebookPayload { notebooks = new List<Notebook> { new(row) } };
        NotebookPayload? reply = null;
        _notebookUploadsInFlight.Add(row.clientNotebookId);
        yield return Api.CreateNotebook(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY, r => reply = r);
        // Released as soon as the request has ended, whatever the outcome, so a failed notebook
        // can be picked again.
        _notebookUploadsInFlight.Remove(row.clientNotebookId);
        if (reply?.notebooks is not [var answered, ..])
        {
            busyStartTime = 0;
            Failed(Work.NotebookUploads);
            yield break;
        }
        try
        {
            errorSkipNotebooksUpload = 0;
            // Looked up by the local id, the only key that stays the same while the service's id
            // replaces the temporary one.
            var local = Open().Query<ClientNotebook>("SELECT * from ClientNotebook WHERE clientNotebookId=?", row.clientNotebookId).FirstOrDefault();
            if (local == null)
            {
                // The notebook was deleted locally during the upload, yet the service has now
                // created it, so the answered copy goes to LeaveDeletionMark instead of being
                // stored.
                LeaveDeletionMark(answered);
                busyStartTime = 0;
                UpdateNumberOfPendingOnlineActions();
                yield break;
            }
            local.metadata = EncryptHelper.DecryptString(local.metadata);
            // Deciphered one step earlier so that plain text meets plain text; cipher texts differ
            // even for equal content. If "A" was sent and the row now holds "B", then "B" is kept
            // and flagged as an update, and only an unedited row takes the service's metadata.
            var editedMeanwhile = local.metadata != sent;
            local.notebookId = answered.notebookId;
            local.createdAt = answered.createdAt;
            local.updatedAt = answered.updatedAt;
            if (editedMeanwhile) local.updateWhenOnline = 1;
            else local.metadata = answered.metadata;
            local.uploadWhenOnline = 0;
            StoreNotebookRow(local);
            notebookUploadTimes[local.notebookId] = UnixTime.Milliseconds();
            // Hands the new id to all notes of this notebook, which lets ScanForNoteUploads select
            // those that were waiting for it.
            Open().Execute("UPDATE clientNote SET notebookid=? WHERE clientnotebookid=?", local.notebookId, local.clientNotebookId);
            RaiseNotebookUpdate(local);
            busyStartTime = 0;
            UpdateNumberOfPendingOnlineActions();
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] uploaded notebook not stored: " + e.Message);
        }
    }

    public IEnumerator UploadNote(ClientNote row)
    {
        var db = Open();
        var notebook = db.Query<ClientNotebook>("SELECT * from ClientNotebook WHERE clientNotebookId = ?", row.clientNotebookId).FirstOrDefault();
        if (notebook != null)
        {
            // The notebook may have received its service id after this note was read, so the
            // current one goes into the payload and into all its sibling notes.
            row.notebookId = notebook.notebookId;
            db.Execute("UPDATE clientNote SET notebookId=? WHERE clientNotebookId=?", notebook.notebookId, row.clientNotebookId);
        }
        var sent = row.metadata;
        var payload = new NotePayload();
        var note = new Note(row) { contents = new List<NoteContent>() };
        payload.notes!.Add(note);
        var contentRows = db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId = ?", row.clientNoteId);
        // A note without content, or below with a content lacking media, is not sent and counts as
        // no failure. The busy mark set by SendOne then runs until it expires.
        if (contentRows.Count == 0) yield break;
        foreach (var contentRow in contentRows)
        {
            var content = new NoteContent(contentRow) { metadata = EncryptHelper.DecryptString(contentRow.metadata), medias = new List<ContentMedia>() };
            var mediaRows = db.Query<ClientContentMedia>("SELECT * FROM ClientContentMedia WHERE clientNoteContentId = ?", contentRow.clientNotecontentId);
            if (mediaRows.Count == 0) yield break;
            foreach (var mediaRow in mediaRows)
            {
                var media = new ContentMedia(mediaRow) { metadata = EncryptHelper.DecryptString(mediaRow.metadata) ?? "" };
                // SetPayload takes the deciphered bytes, and the name it returns ties this media
                // entry to them within the request.
                media.binaryName = payload.SetPayload(mediaRow.mediaType ?? MediaTypes.none, true, EncryptHelper.DecryptBytes(mediaRow.notemedia_data));
                content.medias.Add(media);
            }
            note.contents.Add(content);
        }

        NotePayload? reply = null;
        var refusal = 0;
        // Added only after the early exits above, so a note that was never sent is not shut out of
        // later scans.
        _noteUploadsInFlight.Add(row.clientNoteId);
        yield return Api.AddNoteAndAddNotecontent(payload, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRIES, FieldnotesRestAPI.FIELDNOTE_DEFAULT_RETRY_DELAY,
            r => reply = r, code => refusal = code);
        _noteUploadsInFlight.Remove(row.clientNoteId);
        if (reply?.notes is not [var answered, ..])
        {
            // The note stays set for upload, and so counted as pending. A refusal may mean that its notebook is
            // gone from the service: then the notebook is made again, so the note has somewhere to land.
            if (refusal is (int)FieldnotesErrorCodes.NOTE_INSERT_FAILED or (int)FieldnotesErrorCodes.ITEM_NOT_FOUND_IN_DATABASE && row.notebookId > 0)
                yield return CheckNotebookStillOnService(row.notebookId);
            // Cleared only after the notebook check, so that the check belongs to the same
            // exchange.
            busyStartTime = 0;
            Failed(Work.NoteUploads);
            UpdateNumberOfPendingOnlineActions();
            yield break;
        }
        errorSkipNotesUpload = 0;
        var local = ReadNoteRow(row.clientNoteId);
        // Deleted locally while the upload ran: the service's new copy goes to LeaveDeletionMark,
        // together with the local notebook id.
        if (local == null) LeaveDeletionMark(answered, row.clientNotebookId);
        else
        {
            // As for notebooks, a text changed since sending is kept and flagged for an update,
            // and otherwise the service's version is taken.
            var editedMeanwhile = local.metadata != sent;
            local.noteId = answered.noteId;
            local.notebookId = answered.notebookId;
            local.createdAt = answered.createdAt;
            local.updatedAt = answered.updatedAt;
            if (editedMeanwhile) local.updateWhenOnline = 1;
            else local.metadata = answered.metadata;
            local.uploadWhenOnline = 0;
            // One transaction: a note marked as sent keeps no content or media under the temporary ids.
            Open().RunInTransaction(() =>
            {
                StoreNoteRow(local);
                StoreUploadedContent(local, answered.contents?.FirstOrDefault());
            });
            noteUploadTimes[local.noteId] = UnixTime.Milliseconds();
            row = local;
        }
        NotesServices.NoteUpdated(row);
        busyStartTime = 0;
        UpdateNumberOfPendingOnlineActions();
    }

    /// <summary>Asks the service for the notebook; when it answers without it, the notebook is gone there.</summary>
    private IEnumerator CheckNotebookStillOnService(long notebookId)
    {
        NotebookPayload? reply = null;
        yield return Api.GetNotebooks(new LongIdPayload { idList = [notebookId] }, 1, 2, r => reply = r);
        // No reply proves nothing, so the notebook is left alone. A reply whose list is missing,
        // empty or without this id counts as gone.
        if (reply == null || reply.notebooks?.Any(n => n?.notebookId == notebookId) == true) yield break;
        NotebookGoneFromService(notebookId);
    }

    /// <summary>A note has one content: every content row of the note takes the reply content's ids, media by type.</summary>
    private void StoreUploadedContent(ClientNote note, NoteContent? answered)
    {
        var db = Open();
        foreach (var content in db.Query<ClientNoteContent>("SELECT * from ClientNoteContent WHERE clientNoteId = ?", note.clientNoteId))
        {
            // Written even when the reply held no content, so content rows always follow the note
            // to its new id. Their metadata is then still the stored cipher text and goes back
            // unchanged.
            content.noteId = note.noteId;
            if (answered != null)
            {
                content.notecontentId = answered.notecontentId;
                content.createdAt = answered.createdAt;
                content.updatedAt = answered.updatedAt;
                content.metadata = EncryptHelper.EncryptString(answered.metadata);
            }
            db.Update(content);
            // Without an answered content this runs over an empty list and the media rows keep
            // their ids.
            foreach (var media in answered?.medias ?? [])
                foreach (var mediaRow in db.Query<ClientContentMedia>("SELECT * from ClientContentMedia WHERE clientNoteContentId = ? AND mediatype = ?",
                             content.clientNotecontentId, media.mediaType))
                {
                    mediaRow.notecontentId = answered!.notecontentId;
                    mediaRow.notemediaId = media.notemediaId;
                    mediaRow.createdAt = media.createdAt;
                    mediaRow.updatedAt = media.updatedAt;
                    // These rows are written with a plain Update, which does not encipher, so the
                    // service's metadata must be enciphered here.
                    mediaRow.metadata = EncryptHelper.EncryptString(media.metadata);
                    db.Update(mediaRow);
                }
        }
    }

    /// <summary>
    /// Answers null when the row no longer exists. The metadata comes back plain, so such a row
    /// must be stored through StoreNoteRow and not by a direct update.
    /// </summary>
    private ClientNote? ReadNoteRow(int clientNoteId)
    {
        var row = Open().Query<ClientNote>("SELECT * from ClientNote WHERE clientNoteId=?", clientNoteId).FirstOrDefault();
        if (row != null) row.metadata = EncryptHelper.DecryptString(row.metadata);
        return row;
    }

    /// <summary>Stores a row held with plain metadata; the caller's object keeps it plain.</summary>
    private void StoreNoteRow(ClientNote row) => UpdateEnciphered(Open(), row);

    private void StoreNotebookRow(ClientNotebook row) => UpdateEnciphered(Open(), row);
}
