/*
 * Stores and serves users' notes, and lets tests script error codes and delays. A request enters
 * through Answer, which parses the body, uses up a scripted code if one is queued, and otherwise
 * runs the operation through Dispatch in one database transaction. Operations throw Refusal to
 * give up, which rolls back their writes and becomes an error reply. The connection, the last time
 * stamp and the scripts are shared state under one lock, while Changed is raised after that lock
 * is released. Holds are only handed out here; the endpoint takes one before it calls Answer and
 * does the waiting itself.
 */
using SQLite;
using static SelvioDevServer.Notes.NotesWire;

namespace SelvioDevServer.Notes;

/// <summary>
/// The notes service: notebooks, notes, contents and media of each user in a SQLite file of the server's data
/// folder, so they outlive a restart. Every operation works only on the asking user's own items; another
/// user's ids answer as if they did not exist. Thread-safe: one connection under one lock.
/// </summary>
public sealed class NotesService : IDisposable
{
    public const string FileName = "fieldnotes.db";
    /// <summary>
    /// A delete request with no items or with more than this is refused as a whole.
    /// </summary>
    public const int MaximumDeletesPerRequest = 50;

    // Error codes of the notes service's group.
    public const int NoteInsertFailed = 5002, NotemediaPayloadMissing = 5006, NotebookInsertFailed = 5009,
        NoteDeleteFailed = 5011, NotebookDeleteFailed = 5012, NoteListFailed = 5014, SynchronizationFailed = 5017,
        NoteUpdateFailed = 5018, ItemNotFound = 5019;

    /// <summary>Guards <see cref="_db"/>, <see cref="_lastTime"/>, <see cref="_scriptedCodes"/> and <see cref="_holds"/>.</summary>
    private readonly Lock _gate = new();
    private readonly string _file;
    /// <summary>
    /// Codes still to be answered, per operation, used up in the order they were scripted.
    /// </summary>
    private readonly Dictionary<string, Queue<int>> _scriptedCodes = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first request that needs the database, and null again after Dispose.
    /// </summary>
    private SQLiteConnection? _db;
    /// <summary>
    /// The latest stamp given out by this instance; it is not read back from the database.
    /// </summary>
    private long _lastTime;

    public NotesService(string dataFolder) => _file = Path.Combine(dataFolder, FileName);

    public string DatabaseFile => _file;

    /// <summary>Added to the service's clock, to try clock drift; also lets tests age items.</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The next <paramref name="times"/> requests of the operation answer this error code and change nothing.</summary>
    public void ScriptCode(string operation, int code, int times = 1)
    {
        lock (_gate)
        {
            if (!_scriptedCodes.TryGetValue(operation, out var queue)) _scriptedCodes[operation] = queue = new Queue<int>();
            for (var i = 0; i < times; i++) queue.Enqueue(code);
        }
    }

    /// <summary>Raised (outside the lock) with the user and the device whose request changed the user's notes.</summary>
    public event Action<long, long>? Changed;

    /// <summary>
    /// Holds that no request has met yet, oldest first. Guarded by the same lock as the rest of the
    /// script.
    /// </summary>
    private readonly List<NotesHold> _holds = new();

    /// <summary>The next request of the operation waits, before or after it is acted on, until released.</summary>
    public NotesHold HoldNext(string operation, bool afterAnswer = false)
    {
        var hold = new NotesHold(operation, afterAnswer);
        lock (_gate) _holds.Add(hold);
        return hold;
    }

    /// <summary>
    /// Hands over the oldest hold for the operation and removes it, so one hold stops one request.
    /// The caller waits on it outside the lock; waiting inside would block other users' requests
    /// too.
    /// </summary>
    internal NotesHold? TakeHold(string operation)
    {
        lock (_gate)
        {
            var hold = _holds.FirstOrDefault(h => h.Operation == operation);
            if (hold != null) _holds.Remove(hold);
            return hold;
        }
    }

    /// <summary>
    /// Drops queued codes and releases the holds still in the list. A hold that a request has
    /// already taken is no longer there and needs its own Release.
    /// </summary>
    public void ClearScript()
    {
        lock (_gate)
        {
            _scriptedCodes.Clear();
            foreach (var hold in _holds) hold.Release();
            _holds.Clear();
        }
    }

    /// <summary>Answers one operation for a logged-in user; null when the operation does not exist.</summary>
    public byte[]? Answer(string operation, long userId, byte[] body, long deviceId = 0)
    {
        // The lock is free again by the time the event is raised, so a slow handler does not keep
        // other requests from the database.
        var answer = AnswerLocked(operation, userId, body, out var changed);
        if (changed) Changed?.Invoke(userId, deviceId);
        return answer;
    }

    /// <summary>
    /// Operations that raise Changed when they are answered without a Refusal. That includes an add
    /// that finds its earlier row and a delete that finds some items missing. A new operation that
    /// writes must be listed here as well as in Dispatch, or other devices are not told.
    /// </summary>
    private static readonly HashSet<string> Changing = new(StringComparer.Ordinal)
        { "addnotebook", "updatenotebook", "deletenotebook", "addnote", "updatenote", "deletenote" };

    /// <summary>
    /// Sets changed only after the transaction has gone through, so a scripted code, an unreadable
    /// body or a Refusal leaves it false and no event is raised.
    /// </summary>
    private byte[]? AnswerLocked(string operation, long userId, byte[] body, out bool changed)
    {
        changed = false;
        Message request;
        Dictionary<string, byte[]> attachments;
        try
        {
            (request, attachments) = Read(body);
        }
        catch (InvalidDataException e)
        {
            // Returned before the script is looked at, so an unreadable body does not use up a
            // scripted code.
            return Refuse(SynchronizationFailed, "unreadable request: " + e.Message);
        }
        lock (_gate)
        {
            if (_scriptedCodes.TryGetValue(operation, out var queue) && queue.Count > 0)
            {
                // One code is used per request, and the reply is sent without opening the
                // database, so nothing is stored.
                var code = queue.Dequeue();
                var reply = new Message { Error = ErrorOf(code, "scripted") };
                // "Already gone" names what it is about, as the service does for a real one.
                if (code == ItemNotFound && operation == "deletenotebook") reply.Notebooks = request.Notebooks;
                if (code == ItemNotFound && operation == "deletenote") reply.Notes = request.Notes;
                return Write(reply, []);
            }
            var db = Open();
            try
            {
                byte[]? answer = null;
                // An exception inside the transaction rolls it back and is passed on. An operation
                // may therefore refuse halfway, after some inserts, without leaving partial rows
                // behind.
                db.RunInTransaction(() => answer = Dispatch(db, operation, userId, request, attachments));
                // A null answer means that the operation is unknown, which the endpoint turns into
                // a 404.
                changed = answer != null && Changing.Contains(operation);
                return answer;
            }
            catch (Refusal r)
            {
                return Refuse(r.Code, r.Message);
            }
        }
    }

    /// <summary>
    /// Names are matched exactly, including case. Runs inside the caller's lock and transaction,
    /// and hands each operation the user id that limits which rows it can see.
    /// </summary>
    private byte[]? Dispatch(SQLiteConnection db, string operation, long user, Message request, Dictionary<string, byte[]> attachments) =>
        operation switch
        {
            "getnotebook" => GetNotebooks(db, user, request),
            "addnotebook" => AddNotebook(db, user, request),
            "updatenotebook" => UpdateNotebook(db, user, request),
            "deletenotebook" => DeleteNotebooks(db, user, request),
            "addnote" => AddNote(db, user, request, attachments),
            "updatenote" => UpdateNote(db, user, request),
            "deletenote" => DeleteNotes(db, user, request),
            "getnote" => GetNotes(db, user, request),
            "getnotecontent" => GetNoteContent(db, user, request),
            "getcatalog" => GetCatalog(db, user, request),
            _ => null,
        };

    /// <summary>
    /// Carries an error code out of an operation. It is an exception and not a return value so that
    /// the surrounding transaction is undone; AnswerLocked catches it and makes it the error reply.
    /// </summary>
    private sealed class Refusal(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    private static byte[] Refuse(int code, string message) => Write(new Message { Error = ErrorOf(code, message) }, []);

    /// <summary>Strictly increasing, so every change is later than the one before even within a millisecond.</summary>
    private long Stamp()
    {
        // With _lastTime at 1000 and a clock that also says 1000, the stamp is 1001; if the clock
        // then falls back to 900, the next is 1002. Must be called under the lock, as it reads and
        // writes _lastTime.
        var now = Math.Max(Now(), _lastTime + 1);
        _lastTime = now;
        return now;
    }

    // ---- notebooks ----

    private static byte[] GetNotebooks(SQLiteConnection db, long user, Message request)
    {
        var list = new List<Notebook>();
        // Ids that are unknown or belong to another user are left out without an error, and a
        // request without a list gets an empty one.
        foreach (var id in request.IdList ?? [])
            if (OwnNotebook(db, user, id) is { } row) list.Add(ToWire(row));
        return Write(new Message { Notebooks = list }, []);
    }

    private byte[] AddNotebook(SQLiteConnection db, long user, Message request)
    {
        // Only the first notebook of the request is added.
        var wire = request.Notebooks?.FirstOrDefault() ?? throw new Refusal(NotebookInsertFailed, "no notebook to add");
        // Adding is idempotent: a device that sends its notebook again (its first reply was lost, or it was
        // stopped before storing it) gets the one already made, never a second.
        // Two different notebooks made in the same millisecond are two: the match is on what the add carried too.
        var addedAs = Fingerprint(wire.Metadata);
        // The match needs a creation time from the device; without one, each add makes a new row.
        // AddedAs keeps the fingerprint of the first add, so a resend still matches after the
        // notebook was renamed, and the reply then shows the present metadata.
        if (wire.CreatedAt > 0 && db.Query<ServiceNotebook>("SELECT * FROM ServiceNotebook WHERE OwnerUserId = ? AND CreatedAt = ? AND AddedAs = ?",
                    user, wire.CreatedAt, addedAs)
                .FirstOrDefault() is { } existing)
            return Write(new Message { Notebooks = [ToWire(existing)] }, []);
        var now = Stamp();
        // The creation time is the device's when it sent one, but the update time comes from the
        // service's clock, so a device's clock cannot disturb the order of updates.
        var row = new ServiceNotebook
        {
            OwnerUserId = user, CreatedAt = wire.CreatedAt > 0 ? wire.CreatedAt : now, UpdatedAt = now, Metadata = wire.Metadata, AddedAs = addedAs,
        };
        // Insert fills in the generated Id on the row, which the reply needs.
        db.Insert(row);
        return Write(new Message { Notebooks = [ToWire(row)] }, []);
    }

    /// <summary>
    /// Replaces the metadata of the first notebook in the request, even with null. AddedAs is left
    /// alone, since it must go on describing the original add.
    /// </summary>
    private byte[] UpdateNotebook(SQLiteConnection db, long user, Message request)
    {
        var wire = request.Notebooks?.FirstOrDefault() ?? throw new Refusal(ItemNotFound, "no notebook to update");
        var row = OwnNotebook(db, user, wire.NotebookId) ?? throw new Refusal(ItemNotFound, "no such notebook");
        row.Metadata = wire.Metadata;
        row.UpdatedAt = Stamp();
        db.Update(row);
        return Write(new Message { Notebooks = [ToWire(row)] }, []);
    }

    /// <summary>Lists every notebook asked for that is now gone; 5019 when some of them were gone already.</summary>
    private static byte[] DeleteNotebooks(SQLiteConnection db, long user, Message request)
    {
        var asked = request.Notebooks ?? [];
        // An empty request is refused too, before a row is touched.
        if (asked.Count is 0 or > MaximumDeletesPerRequest) throw new Refusal(NotebookDeleteFailed, "1 to 50 notebooks per request");
        var gone = new List<Notebook>();
        var missing = false;
        foreach (var wire in asked)
        {
            var row = OwnNotebook(db, user, wire.NotebookId);
            // A missing notebook does not throw, because a Refusal would roll back the deletes
            // already made. If 100001 exists and 100002 does not, the first is deleted, both are
            // listed as gone and the reply also carries ItemNotFound. An id named twice counts as
            // missing the second time.
            if (row == null) missing = true;
            else
            {
                // The notes go first, with their contents and media, so that none is left pointing
                // at a deleted notebook.
                foreach (var note in db.Query<ServiceNote>("SELECT * FROM ServiceNote WHERE NotebookId = ?", row.Id)) DeleteNoteRows(db, note);
                db.Delete(row);
            }
            gone.Add(new Notebook { NotebookId = wire.NotebookId });
        }
        return Write(new Message { Notebooks = gone, Error = missing ? ErrorOf(ItemNotFound, "some notebooks were not found") : null }, []);
    }

    // ---- notes ----

    private byte[] AddNote(SQLiteConnection db, long user, Message request, Dictionary<string, byte[]> attachments)
    {
        var wire = request.Notes?.FirstOrDefault() ?? throw new Refusal(NoteInsertFailed, "no note to add");
        // Checked before the search for an earlier add, so a resend is refused as well once its
        // notebook is gone.
        var notebook = OwnNotebook(db, user, wire.NotebookId) ?? throw new Refusal(NoteInsertFailed, "no such notebook");
        // Computed from the request as it came, attachments included, so that a resend of the same
        // note gives the same value.
        var addedAs = NoteFingerprint(wire, attachments);
        if (wire.CreatedAt > 0 && db.Query<ServiceNote>("SELECT * FROM ServiceNote WHERE OwnerUserId = ? AND CreatedAt = ? AND AddedAs = ?",
                    user, wire.CreatedAt, addedAs)
                .FirstOrDefault() is { } existing)
        {
            // The reply to a resend is rebuilt from the stored rows so that the device learns the
            // ids it missed. No attachment list is passed, so the bytes are not sent back.
            var again = ToWire(existing);
            again.Contents = Contents(db, existing.Id, null, thumbnailsOnly: false);
            return Write(new Message { Notes = [again] }, []);
        }
        // One stamp serves the note, its contents, its media and the notebook, so they all show
        // the same update time.
        var now = Stamp();
        var note = new ServiceNote
        {
            OwnerUserId = user, NotebookId = notebook.Id, CreatedAt = wire.CreatedAt > 0 ? wire.CreatedAt : now, UpdatedAt = now,
            Metadata = wire.Metadata, AddedAs = addedAs,
        };
        db.Insert(note);
        var reply = ToWire(note);
        reply.Contents = new List<Content>();
        foreach (var c in wire.Contents ?? [])
        {
            var content = new ServiceNoteContent { NoteId = note.Id, CreatedAt = c.CreatedAt > 0 ? c.CreatedAt : now, UpdatedAt = now, Metadata = c.Metadata };
            db.Insert(content);
            var replyContent = ToWire(content);
            replyContent.Medias = new List<Media>();
            foreach (var m in c.Medias ?? [])
            {
                byte[]? data = null;
                // A media without a binary name is stored without bytes. One that names an
                // attachment the request does not carry refuses the whole add, and the transaction
                // takes back the note and contents inserted so far.
                if (m.BinaryName != null && !attachments.TryGetValue(m.BinaryName, out data))
                    throw new Refusal(NotemediaPayloadMissing, "no attachment named " + m.BinaryName);
                var media = new ServiceNoteMedia
                {
                    ContentId = content.Id, MediaType = m.MediaType, MediaFormat = m.MediaFormat, MediaBeginTimestamp = m.MediaBeginTimestamp,
                    MediaEndTimestamp = m.MediaEndTimestamp, CreatedAt = m.CreatedAt > 0 ? m.CreatedAt : now, UpdatedAt = now,
                    Metadata = m.Metadata, Data = data,
                };
                db.Insert(media);
                // The null name tells the device that no bytes come with this reply; it sent them
                // itself.
                replyContent.Medias.Add(ToWire(media, content.Id, null));
            }
            reply.Contents.Add(replyContent);
        }
        Touch(db, notebook.Id, now);
        return Write(new Message { Notes = [reply] }, []);
    }

    /// <summary>
    /// The changed note first (its own, its contents' and its media's metadata; bytes stay), then a note whose
    /// notebook id says where the note now lives.
    /// </summary>
    private byte[] UpdateNote(SQLiteConnection db, long user, Message request)
    {
        var wire = request.Notes?.FirstOrDefault() ?? throw new Refusal(NoteUpdateFailed, "no note to update");
        var note = OwnNote(db, user, wire.NoteId) ?? throw new Refusal(ItemNotFound, "no such note");
        // A second note in the request gives the destination: with notes [200001, one with
        // notebook 100002], note 200001 moves to 100002. With a single note it stays where it is,
        // whatever notebook id that note carries.
        var target = request.Notes!.Count > 1 ? request.Notes[1].NotebookId : note.NotebookId;
        var notebook = OwnNotebook(db, user, target) ?? throw new Refusal(NoteUpdateFailed, "no such notebook");
        var now = Stamp();
        // A move changes the notebook it leaves as well; the one it arrives in is touched at the
        // end.
        if (notebook.Id != note.NotebookId) Touch(db, note.NotebookId, now);
        note.NotebookId = notebook.Id;
        note.Metadata = wire.Metadata;
        note.UpdatedAt = now;
        db.Update(note);
        foreach (var c in wire.Contents ?? [])
        {
            // The condition on NoteId keeps the update within this note, whose ownership was
            // checked above. A content id from elsewhere matches no row and is passed over without
            // an error. Contents that the request does not mention keep their metadata.
            db.Execute("UPDATE ServiceNoteContent SET Metadata = ?, UpdatedAt = ? WHERE Id = ? AND NoteId = ?", c.Metadata, now, c.NotecontentId, note.Id);
            foreach (var m in c.Medias ?? [])
                db.Execute("UPDATE ServiceNoteMedia SET Metadata = ?, UpdatedAt = ? WHERE Id = ? AND ContentId IN (SELECT Id FROM ServiceNoteContent WHERE NoteId = ?)",
                    m.Metadata, now, m.NotemediaId, note.Id);
        }
        Touch(db, notebook.Id, now);
        return Write(new Message { Notes = [ToWire(note)] }, []);
    }

    private byte[] DeleteNotes(SQLiteConnection db, long user, Message request)
    {
        var asked = request.Notes ?? [];
        if (asked.Count is 0 or > MaximumDeletesPerRequest) throw new Refusal(NoteDeleteFailed, "1 to 50 notes per request");
        var gone = new List<Note>();
        var missing = false;
        // One stamp covers the whole request, so notebooks that lose notes in it share the same
        // update time.
        var now = Stamp();
        foreach (var wire in asked)
        {
            var note = OwnNote(db, user, wire.NoteId);
            // As with notebooks, a missing note is reported beside the others instead of undoing
            // their deletion.
            if (note == null) missing = true;
            else
            {
                DeleteNoteRows(db, note);
                // Uses the notebook id of the row read before the delete, as the request need not
                // carry it.
                Touch(db, note.NotebookId, now);
            }
            gone.Add(new Note { NoteId = wire.NoteId });
        }
        return Write(new Message { Notes = gone, Error = missing ? ErrorOf(ItemNotFound, "some notes were not found") : null }, []);
    }

    /// <summary>
    /// The notes of one notebook with their contents and only their thumbnails: a device that lists notes holds
    /// their other media only once it has asked for the note's content.
    /// </summary>
    private static byte[] GetNotes(SQLiteConnection db, long user, Message request)
    {
        // A missing id becomes 0, which matches no row because generated ids start above 100000.
        // An unknown notebook gives an empty list, not a refusal.
        var notebook = OwnNotebook(db, user, request.NotebookId ?? 0);
        var notes = new List<Note>();
        var attachments = new List<(string, byte[])>();
        if (notebook != null)
            foreach (var id in request.IdList ?? [])
            {
                var note = OwnNote(db, user, id);
                // A note that has moved to another notebook is left out, even though the user owns
                // it.
                if (note == null || note.NotebookId != notebook.Id) continue;
                var wire = ToWire(note);
                wire.Contents = Contents(db, note.Id, attachments, thumbnailsOnly: true);
                notes.Add(wire);
            }
        return Write(new Message { Notes = notes }, attachments);
    }

    private static byte[] GetNoteContent(SQLiteConnection db, long user, Message request)
    {
        // Refuses an unknown note, unlike GetNotes, since the request is about this one item.
        var note = OwnNote(db, user, request.NoteId ?? 0) ?? throw new Refusal(ItemNotFound, "no such note");
        var attachments = new List<(string, byte[])>();
        var contents = Contents(db, note.Id, attachments, thumbnailsOnly: false);
        return Write(new Message { NoteId = note.Id, Contents = contents }, attachments);
    }

    private static byte[] GetCatalog(SQLiteConnection db, long user, Message request)
    {
        var reply = new Message { NoteCatalogs = new List<NoteCatalog>() };
        // The notebook catalog is sent only on request; without it the field stays unset, which
        // differs from an empty catalog.
        if (request.SyncNotebooks == true)
        {
            reply.NotebookCatalog = new NotebookCatalog();
            foreach (var row in db.Query<ServiceNotebook>("SELECT * FROM ServiceNotebook WHERE OwnerUserId = ? ORDER BY Id", user))
            {
                // The three lists run in parallel: the same index in each describes one notebook,
                // so they must be filled together. The note catalog below works the same way.
                reply.NotebookCatalog.Notebookid.Add(row.Id);
                reply.NotebookCatalog.Createdat.Add(row.CreatedAt);
                reply.NotebookCatalog.Updatedat.Add(row.UpdatedAt);
            }
        }
        foreach (var asked in request.NoteCatalogs ?? [])
        {
            // A notebook that is gone or belongs to someone else gets no catalog at all, whereas
            // an empty notebook gets one with empty lists.
            if (asked == null || OwnNotebook(db, user, asked.NotebookId) is not { } notebook) continue;
            var catalog = new NoteCatalog { NotebookId = notebook.Id };
            foreach (var note in db.Query<ServiceNote>("SELECT * FROM ServiceNote WHERE NotebookId = ? AND OwnerUserId = ? ORDER BY Id", notebook.Id, user))
            {
                catalog.Noteid.Add(note.Id);
                catalog.Createdat.Add(note.CreatedAt);
                catalog.Updatedat.Add(note.UpdatedAt);
            }
            reply.NoteCatalogs.Add(catalog);
        }
        return Write(reply, []);
    }

    // ---- rows ----

    private static string Fingerprint(string? text) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>
    /// A note as sent: its metadata, its contents' and the bytes of their media. A note renamed before its add
    /// was sent again is then kept twice, which the user sees; merging two different notes would lose one.
    /// </summary>
    private static string NoteFingerprint(Note wire, Dictionary<string, byte[]> attachments)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        // The notebook id is part of the hash, so the same note added to two notebooks counts as
        // two adds.
        hash.AppendData(BitConverter.GetBytes(wire.NotebookId));
        // The zero character ends each text, so that "ab" followed by "c" does not hash like "a"
        // followed by "bc". Changing what goes in, or its order, stops resends from matching rows
        // stored earlier.
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes((wire.Metadata ?? "") + "\0"));
        foreach (var c in wire.Contents ?? [])
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes((c.Metadata ?? "") + "\0"));
            foreach (var m in c.Medias ?? [])
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes((m.MediaType ?? "") + "\0" + (m.Metadata ?? "") + "\0"));
                // The bytes are hashed but not the attachment's name, so a resend may name its
                // attachments differently and still match.
                if (m.BinaryName != null && attachments.TryGetValue(m.BinaryName, out var bytes)) hash.AppendData(bytes);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The owner is part of the query, so another user's id gives null just as an unknown id does.
    /// Operations that take a notebook id from a request go through here; OwnNote does the same for
    /// notes.
    /// </summary>
    private static ServiceNotebook? OwnNotebook(SQLiteConnection db, long user, long id) =>
        db.Query<ServiceNotebook>("SELECT * FROM ServiceNotebook WHERE Id = ? AND OwnerUserId = ?", id, user).FirstOrDefault();

    private static ServiceNote? OwnNote(SQLiteConnection db, long user, long id) =>
        db.Query<ServiceNote>("SELECT * FROM ServiceNote WHERE Id = ? AND OwnerUserId = ?", id, user).FirstOrDefault();

    /// <summary>A change of a notebook's notes is a change of the notebook in the catalog.</summary>
    private static void Touch(SQLiteConnection db, long notebookId, long now) =>
        db.Execute("UPDATE ServiceNotebook SET UpdatedAt = ? WHERE Id = ?", now, notebookId);

    /// <summary>
    /// Media rows are found through the content rows, so they must be deleted before them. It
    /// neither checks the owner nor touches the notebook; both are left to the caller.
    /// </summary>
    private static void DeleteNoteRows(SQLiteConnection db, ServiceNote note)
    {
        db.Execute("DELETE FROM ServiceNoteMedia WHERE ContentId IN (SELECT Id FROM ServiceNoteContent WHERE NoteId = ?)", note.Id);
        db.Execute("DELETE FROM ServiceNoteContent WHERE NoteId = ?", note.Id);
        db.Delete(note);
    }

    /// <summary>A note's contents with their media; with attachments given, the bytes ride along under serial names.</summary>
    private static List<Content> Contents(SQLiteConnection db, long noteId, List<(string, byte[])>? attachments, bool thumbnailsOnly)
    {
        var list = new List<Content>();
        foreach (var content in db.Query<ServiceNoteContent>("SELECT * FROM ServiceNoteContent WHERE NoteId = ? ORDER BY Id", noteId))
        {
            var wire = ToWire(content);
            wire.Medias = new List<Media>();
            foreach (var media in db.Query<ServiceNoteMedia>("SELECT * FROM ServiceNoteMedia WHERE ContentId = ? ORDER BY Id", content.Id))
            {
                // Skipped media are left out of the list entirely, not listed without their bytes.
                if (thumbnailsOnly && media.MediaType != "image_summary") continue;
                string? name = null;
                if (media.Data is { Length: > 0 } && attachments != null)
                {
                    // The number is the attachment's position in the whole reply. GetNotes passes
                    // the same list for all its notes, so two thumbnails become "image_summary1"
                    // and "image_summary2" even when they belong to different notes. Media without
                    // bytes, or read without an attachment list, get no name.
                    name = media.MediaType + (attachments.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    attachments.Add((name, media.Data));
                }
                wire.Medias.Add(ToWire(media, content.Id, name));
            }
            list.Add(wire);
        }
        return list;
    }

    /// <summary>
    /// These conversions leave out what only the service uses, such as the owner and AddedAs.
    /// </summary>
    private static Notebook ToWire(ServiceNotebook row) =>
        new() { NotebookId = row.Id, CreatedAt = row.CreatedAt, UpdatedAt = row.UpdatedAt, Metadata = row.Metadata };

    private static Note ToWire(ServiceNote row) =>
        new() { NoteId = row.Id, NotebookId = row.NotebookId, CreatedAt = row.CreatedAt, UpdatedAt = row.UpdatedAt, Metadata = row.Metadata };

    private static Content ToWire(ServiceNoteContent row) =>
        new() { NotecontentId = row.Id, NoteId = row.NoteId, CreatedAt = row.CreatedAt, UpdatedAt = row.UpdatedAt, Metadata = row.Metadata };

    /// <summary>
    /// The binary name is a parameter because it is made for one reply and is not stored with the
    /// row.
    /// </summary>
    private static Media ToWire(ServiceNoteMedia row, long contentId, string? binaryName) => new()
    {
        NotecontentId = contentId, NotemediaId = row.Id, MediaType = row.MediaType, MediaFormat = row.MediaFormat,
        MediaBeginTimestamp = row.MediaBeginTimestamp, MediaEndTimestamp = row.MediaEndTimestamp, CreatedAt = row.CreatedAt,
        UpdatedAt = row.UpdatedAt, Metadata = row.Metadata, BinaryName = binaryName,
    };

    // ---- the file ----

    /// <summary>
    /// Opens the file, creating its tables; ids of each kind start in a range of their own (notebooks 100001,
    /// notes 200001 ...) so an id of one kind is never mistaken for another in a log.
    /// </summary>
    private SQLiteConnection Open()
    {
        // The connection is kept for later requests. The caller must hold the lock, or two
        // connections could be opened at once.
        if (_db != null) return _db;
        DataFolderModes.PrepareDatabase(_file);
        var db = new SQLiteConnection(_file, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
        db.CreateTable<ServiceNotebook>();
        db.CreateTable<ServiceNote>();
        db.CreateTable<ServiceNoteContent>();
        db.CreateTable<ServiceNoteMedia>();
        var start = 100000;
        foreach (var table in new[] { nameof(ServiceNotebook), nameof(ServiceNote), nameof(ServiceNoteContent), nameof(ServiceNoteMedia) })
        {
            // SQLite keeps the last id of an AUTOINCREMENT table in sqlite_sequence and gives the
            // next row one more, so a seed of 100000 makes the first id 100001. Contents start at
            // 300001 and media at 400001. A table that already has its row there is left alone, so
            // the numbering carries on after a restart.
            if (db.ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_sequence WHERE name = ?", table) == 0)
                db.Execute("INSERT INTO sqlite_sequence (name, seq) VALUES (?, ?)", table, start);
            start += 100000;
        }
        // Set last, so if a step above throws, the field stays null and the next request starts
        // over.
        _db = db;
        return db;
    }

    /// <summary>
    /// Takes the lock so that a running operation finishes before its connection is closed.
    /// Clearing the field makes a second call harmless, and a later request would open the file
    /// anew.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _db?.Dispose();
            _db = null;
        }
    }
}
