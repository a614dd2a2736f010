/*
 * Drives FieldnotesRestAPI, the notes client, against a running DevServer and checks both ends:
 * what the callback receives, and what the server's recorder and SQLite database hold. A test logs
 * in through LoggedIn, which waits for the first synchronisation and empties the recorder, then
 * starts operations through Run and reads the requests back through Sent. Faults and scripted
 * codes are set on the server before the call they are meant for. The server is shared by the
 * tests of the class, so each logs in under its own number and database checks are narrowed to a
 * user or an id where counts depend on it.
 */
using System.Collections;
using QOV;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioDevServer.Notes;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.notes;

/// <summary>
/// The notes service client of the main scene, logged in against the DevServer's notes service: the framing
/// and attachment names the service receives, the retry rules, the single callback, and each user's own notes.
/// </summary>
public sealed class FieldnotesServiceTests(DevServerFixture fixture) : NotesServiceFixture(fixture, "fieldnotes"), IClassFixture<DevServerFixture>
{
    private SignallingClient LoggedIn(string name, string number)
    {
        // The random suffix gives each login a device id of its own.
        var c = LogIn(new SignallingClient(Server, Path.Combine(Root, name), "device-" + name + "-" + Guid.NewGuid().ToString("N")[..8]), number, name);
        // The login starts the catalog synchronisation: let it end before the test talks to the service.
        var sync = c.S.Notes.Owner.GetComponent<NoteDBSync>()!;
        // Both conditions are needed: the flag for a finished synchronisation alone would not rule
        // out an item still in progress, whose requests would then mix with those of the test.
        c.RunUntil(() => sync.synchronized && !sync.itemInSync, what: "the synchronisation after login");
        // Sent and the send counts look at everything recorded since the last clear, so the
        // requests of the login must go first.
        Server.Recorder.Clear();
        return c;
    }

    private static FieldnotesRestAPI Api(SignallingClient c) => c.S.Notes.Owner.GetComponent<FieldnotesRestAPI>()!;

    /// <summary>Runs one operation to its end and a second longer; the callback must have run exactly once.</summary>
    private static T? Run<T>(SignallingClient c, Func<FieldnotesRestAPI, Action<T?>, IEnumerator> operation)
    {
        // If the operation fails, the result is what the callback was given: null for a payload,
        // false for a delete.
        var calls = 0;
        T? result = default;
        var api = Api(c);
        api.StartRoutine(operation(api, r =>
        {
            calls++;
            result = r;
        }));
        c.RunUntil(() => calls > 0, what: "the callback");
        // The loop runs on for a second of the client's clock after the first callback, so that a
        // routine that calls back twice is caught by the count below.
        var until = c.Clock.Seconds + 1;
        c.RunUntil(() => c.Clock.Seconds > until);
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>
    /// Matches the full path, so one operation's requests are not mixed with another whose name
    /// begins the same way, such as getnote and getnotecontent. Bodies are decoded on the spot, and
    /// one that is not framed properly fails here.
    /// </summary>
    private List<ReceivedNotes> Sent(string operation) => Server.Recorder.Requests
        .Where(r => r.Path == NotesEndpoints.Path + operation)
        .Select(r => new ReceivedNotes(NotesWire.Read(r.Body))).ToList();

    private sealed record ReceivedNotes((NotesWire.Message message, Dictionary<string, byte[]> attachments) Body)
    {
        public NotesWire.Message Message => Body.message;
        public Dictionary<string, byte[]> Attachments => Body.attachments;
    }

    private static NotebookPayload OneNotebook(Notebook notebook) => new() { notebooks = new() { notebook } };

    [Fact]
    public void Every_operation_reaches_the_service_framed_with_its_attachments_and_its_reply_comes_back()
    {
        using var c = LoggedIn("a", "015100000001");
        var user = UserOf("015100000001");

        // A new notebook goes out with the id -1, and the service replies with the id it assigned;
        // the later steps build on that id.
        var added = Run<NotebookPayload>(c, (api, cb) => api.CreateNotebook(
            OneNotebook(new Notebook { notebookId = -1, createdAt = 1_700_000_000_000, updatedAt = 1_700_000_000_000, metadata = "{\"name\":\"Site\"}" }), 1, 2, cb))!;
        var notebook = added.notebooks!.Single();
        Assert.True(notebook.notebookId > 0);
        Assert.Equal((1_700_000_000_000, "{\"name\":\"Site\"}"), (notebook.createdAt, notebook.metadata));
        var request = Server.Recorder.Last("/fieldnotes/addnotebook")!;
        Assert.Equal("POST", request.Method);
        Assert.Equal("/pelmoric/fieldnotes/addnotebook", request.Path);
        Assert.Equal(-1, Sent("addnotebook").Single().Message.Notebooks!.Single().NotebookId);

        var viewNote = NoteFixtures.ViewNote(new ClientNotebook { notebookId = notebook.notebookId }, 1_700_000_100_000);
        var note = Run<NotePayload>(c, (api, cb) => api.AddNoteAndAddNotecontent(viewNote, 1, 2, cb))!.notes!.Single();
        var addnote = Sent("addnote").Single();
        // An attachment's name is its media type followed by its position in the message, counted
        // from 1. The service stores the type without the number, as the reply checked below
        // shows.
        Assert.Equal(new[] { "image_summary1", "scene_raw2", "image_raw3" }, addnote.Message.Binaries!.Select(b => b.Binaryname));
        Assert.Equal(new[] { 900, 300, 4000 }, addnote.Message.Binaries!.Select(b => b.Binarylength));
        Assert.Equal(NoteFixtures.Bytes(4000, 3), addnote.Attachments["image_raw3"]);
        // The JSON keys are the field names, nulls included.
        var json = System.Text.Encoding.UTF8.GetString(request.Body.AsSpan(4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(request.Body)));
        Assert.Contains("\"notebookId\":-1,\"createdAt\":1700000000000,\"updatedAt\":1700000000000,\"metadata\":\"{\\u0022name", json);
        Assert.Contains("\"notes\":null", json);
        var content = note.contents!.Single();
        Assert.Equal(new[] { "image_summary", "scene_raw", "image_raw" }, content.medias!.Select(m => m.mediaType));
        Assert.All(content.medias!, m => Assert.True(m.notemediaId > 0));
        // The reply to an added note gives the ids of the media but sends no bytes back, so no
        // media names a binary.
        Assert.All(content.medias!, m => Assert.Null(m.binaryName));

        // getnote carries the thumbnails' bytes, getnotecontent all of them.
        var listed = Run<NotePayload>(c, (api, cb) => api.GetNotesAndThumbnails(
            new LongIdPayload { notebookId = notebook.notebookId, idList = new[] { note.noteId } }, 1, 2, cb))!;
        // Single also proves that just one of the three media came with bytes; the other two are
        // listed without a binary name.
        var thumb = listed.notes!.Single().contents!.Single().medias!.Single(m => m.binaryName != null);
        Assert.Equal((MediaTypes.image_summary, "image_summary1"), (thumb.mediaType, thumb.binaryName));
        Assert.Equal(NoteFixtures.Bytes(900, 0), listed.GetPayload(thumb.binaryName));
        var full = Run<NotecontentPayload>(c, (api, cb) => api.GetNotecontent(new NotecontentPayload { noteId = note.noteId }, 2, 2, cb))!;
        // The media is found by type and its bytes by the binary name in the same reply, since
        // that name links an entry to an attachment of its own message.
        var raw = full.contents!.Single().medias!.Single(m => m.mediaType == MediaTypes.image_raw);
        Assert.Equal(NoteFixtures.Bytes(4000, 3), full.GetPayload(raw.binaryName));

        // An update sends the note, then a note naming the notebook that holds it; no attachments.
        var changed = new Note { noteId = note.noteId, notebookId = notebook.notebookId, metadata = "{\"name\":\"renamed\"}", contents = note.contents };
        // The old contents are passed along unchanged, yet the message must carry no binaries: an
        // update does not upload the media again. The second note has only the notebook's id set.
        var update = new NotePayload { notes = new() { changed, new Note { notebookId = notebook.notebookId } } };
        var updated = Run<NotePayload>(c, (api, cb) => api.UpdateNote(update, 1, 2, cb))!.notes!.Single();
        Assert.True(updated.updatedAt > note.updatedAt);
        Assert.Equal(2, Sent("updatenote").Single().Message.Notes!.Count);
        Assert.Empty(Sent("updatenote").Single().Message.Binaries!);
        var renamed = Run<NotebookPayload>(c, (api, cb) => api.UpdateNotebook(
            OneNotebook(new Notebook { notebookId = notebook.notebookId, metadata = "{\"name\":\"Site B\"}" }), 1, 2, cb))!;
        Assert.Equal(notebook.notebookId, renamed.notebooks!.Single().notebookId);

        var catalog = Run<CatalogPayload>(c, (api, cb) => api.GetCatalog(new CatalogPayload
        {
            syncNotebooks = true, noteCatalogs = new() { new NoteCatalogItems { notebookId = notebook.notebookId } },
        }, 3, 3, cb))!;
        // The catalog is made of parallel lists, where one index describes one item across the id
        // and time lists. Notebooks are listed because syncNotebooks is set, notes only for the
        // notebooks named in noteCatalogs.
        Assert.Equal(new[] { notebook.notebookId }, catalog.notebookCatalog!.notebookid);
        Assert.Equal(new[] { note.noteId }, catalog.noteCatalogs!.Single().noteid);
        Assert.Equal(new[] { 1_700_000_100_000L }, catalog.noteCatalogs!.Single().createdat);
        var fetched = Run<NotebookPayload>(c, (api, cb) => api.GetNotebooks(new LongIdPayload { idList = new[] { notebook.notebookId } }, 1, 2, cb))!;
        Assert.Equal("{\"name\":\"Site B\"}", fetched.notebooks!.Single().metadata);

        Assert.True(Run<bool>(c, (api, cb) => api.DeleteNoteRequest(new NotePayload { notes = new() { new Note { noteId = note.noteId } } }, 1, 2, cb)));
        Assert.True(Run<bool>(c, (api, cb) => api.DeleteNotebookRequest(OneNotebook(new Notebook { notebookId = notebook.notebookId }), 1, 2, cb)));
        // The first two counts are limited to this user. The third looks for media rows whose
        // content row is gone, so it shows that deleting the note took its media along.
        Assert.Equal(new[] { "0", "0", "0" }, NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile,
            $"SELECT (SELECT COUNT(*) FROM ServiceNotebook WHERE OwnerUserId={user}), (SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user}), " +
            "(SELECT COUNT(*) FROM ServiceNoteMedia WHERE ContentId NOT IN (SELECT Id FROM ServiceNoteContent));").Single());
    }

    /// <summary>
    /// Code is a result code scripted inside a reply of the notes service, whereas Drop and Status
    /// are injected by the server's fault layer at the connection and HTTP level.
    /// </summary>
    private enum Fault { Code, Drop, Status }

    [Fact]
    public void Retryable_failures_are_sent_again_after_the_wait_and_refusals_are_not()
    {
        using var c = LoggedIn("b", "015100000002");
        // The column times says how often the server misbehaves, maxRetries how many sends the
        // client is allowed, and sends how many must arrive. With one code 0 and two sends
        // allowed, the second send gets the answer; with 502 scripted five times and two allowed,
        // the client gives up after two.
        var cases = new (string what, Fault fault, int value, int times, int maxRetries, int sends, bool answered)[]
        {
            ("code 0 every time", Fault.Code, 0, 3, 3, 3, false),
            ("code 0 once, then an answer", Fault.Code, 0, 1, 2, 2, true),
            ("a refusal", Fault.Code, (int)FieldnotesErrorCodes.NOTE_LIST_FAILED, 1, 3, 1, false),
            ("a dropped connection, then an answer", Fault.Drop, 0, 1, 3, 2, true),
            ("an unmapped status every time", Fault.Status, 502, 5, 2, 2, false),
            ("no sends asked for still sends once", Fault.Code, 0, 2, 0, 1, false),
            ("a service that is down (handed to the recovery)", Fault.Status, 503, 1, 3, 1, false),
        };
        foreach (var (what, fault, value, times, maxRetries, sends, answered) in cases)
        {
            Server.Recorder.Clear();
            switch (fault)
            {
                case Fault.Code: Server.Notes.ScriptCode("getcatalog", value, times); break;
                case Fault.Drop: Server.Faults.Add("/fieldnotes/getcatalog", DevServerFault.DropConnection(), times); break;
                case Fault.Status: Server.Faults.Add("/fieldnotes/getcatalog", DevServerFault.Status(value), times); break;
            }
            // Taken after the faults are set, so the difference further down covers the operation
            // and the extra second that Run adds.
            var started = c.Clock.Seconds;
            var reply = Run<CatalogPayload>(c, (api, cb) => api.GetCatalog(new CatalogPayload { syncNotebooks = true }, maxRetries, 3, cb));
            // Assert.True with a message is used so that a failure names the case of the loop it
            // belongs to.
            Assert.True(sends == Sent("getcatalog").Count, what + ": sends");
            Assert.True(answered == (reply != null), what + ": answered");
            Assert.True(reply?.error == null, what + ": a reply with an error is never handed out");
            // Each retryable failure waits its 3 s before the next send or before giving up.
            var waits = answered ? sends - 1 : fault == Fault.Code && value == 0 || value == 502 ? sends : 0;
            // Three sends that all get code 0 must take 9 s, since the last failure waits too; one
            // failure before an answer takes 3 s. The second added by Run is shorter than one
            // wait, so it cannot hide a missing one. Refusals and the 503 expect no wait.
            Assert.True(c.Clock.Seconds - started >= 3 * waits, what + ": waited " + (c.Clock.Seconds - started));
            // A case may use fewer faults than it set, as the 502 one does with two of five, and
            // the leftovers would spoil the next case.
            Server.Faults.Clear();
            Server.Notes.ClearScript();
        }
    }

    [Fact]
    public void A_catalog_longer_than_64_KB_of_JSON_comes_whole_in_one_reply()
    {
        using var c = LoggedIn("k", "015100000011");
        var user = UserOf("015100000011");
        // The rows are written straight into the database after the login, so the client's first
        // synchronisation has not seen them and 2500 separate requests are avoided.
        const int notebooks = 2500;
        NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile,
            "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < " + (notebooks - 1) + ") " +
            $"INSERT INTO ServiceNotebook (OwnerUserId, CreatedAt, UpdatedAt, Metadata) SELECT {user}, 1600000000000 + i, 1700000000000 + i, '{{}}' FROM n;");
        var served = Server.Notes.Answer("getcatalog", user, NotesWire.Write(new NotesWire.Message { SyncNotebooks = true }, []))!;
        // Asks the service in process for the same reply to prove that its JSON length exceeds
        // JSON_MAX_SIZE; without this, a smaller catalog would let the test pass without reaching
        // the limit.
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(served) > BinaryJsonParser.JSON_MAX_SIZE);

        var reply = Run<CatalogPayload>(c, (api, cb) => api.GetCatalog(new CatalogPayload { syncNotebooks = true }, 1, 2, cb));
        var catalog = reply!.notebookCatalog!;
        Assert.Equal(notebooks, catalog.notebookid!.Count);
        // Row i was given 1600000000000 + i and 1700000000000 + i, so a lost, repeated or
        // reordered entry shows up in either list.
        Assert.Equal(Enumerable.Range(0, notebooks).Select(i => 1_600_000_000_000L + i), catalog.createdat!);
        Assert.Equal(Enumerable.Range(0, notebooks).Select(i => 1_700_000_000_000L + i), catalog.updatedat!);
        // One request proves the catalog was not fetched in portions.
        Assert.Single(Sent("getcatalog"));
    }

    [Fact]
    public void Delete_replies_remove_locally_only_what_was_asked_and_gone()
    {
        using var c = LoggedIn("c", "015100000003");
        var db = c.S.Notes;
        // These items are put only into the client's local store: notebook 70 holds notes 800 and
        // 801, and notebook 71 holds 802. The replies below are scripted or injected, so what
        // matters is how the client treats its local copies.
        foreach (var (notebookId, noteId) in new[] { (70L, 800L), (70L, 801L), (71L, 802L) })
        {
            db.StoreNotebookFromServer(new Notebook { notebookId = notebookId, metadata = "{}" }, false);
            db.StoreNoteFromServer(new Note { noteId = noteId, notebookId = notebookId, metadata = "{}" });
        }
        var ask800 = new NotePayload { notes = new() { new Note { noteId = 800 } } };

        // A reply that lists more than was asked deletes only what was asked.
        var listsMore = NotesWire.Write(new NotesWire.Message { Notes = new() { new() { NoteId = 800 }, new() { NoteId = 801 } } }, []);
        Server.Faults.Add("/fieldnotes/deletenote", DevServerFault.Status(200, listsMore, "application/octet-stream"));
        Assert.True(Run<bool>(c, (api, cb) => api.DeleteNoteRequest(ask800, 1, 2, cb)));
        // The reply lists 800 and 801 but the request named only 800, so a note is removed only
        // when it stands in both.
        Assert.Null(db.GetClientNoteWithNoteId(800));
        Assert.NotNull(db.GetClientNoteWithNoteId(801));

        // "Already gone" counts as done and removes the items it lists.
        Server.Notes.ScriptCode("deletenotebook", (int)FieldnotesErrorCodes.ITEM_NOT_FOUND_IN_DATABASE);
        Assert.True(Run<bool>(c, (api, cb) => api.DeleteNotebookRequest(OneNotebook(new Notebook { notebookId = 71 }), 1, 2, cb)));
        Assert.Null(db.GetClientNotebookWithNotebookId(71));
        // Note 802 was not named in the request; it goes because its notebook is removed locally.
        Assert.Null(db.GetClientNoteWithNoteId(802));

        // Any other code: false, once, nothing removed.
        Server.Recorder.Clear();
        // The refusal is scripted three times and three sends are allowed, so the single recorded
        // request shows that the client stopped by its own rule and not for want of tries.
        Server.Notes.ScriptCode("deletenote", (int)FieldnotesErrorCodes.NOTE_DELETE_FAILED, 3);
        Assert.False(Run<bool>(c, (api, cb) => api.DeleteNoteRequest(new NotePayload { notes = new() { new Note { noteId = 801 } } }, 3, 2, cb)));
        Assert.Single(Sent("deletenote"));
        Assert.NotNull(db.GetClientNoteWithNoteId(801));

        // An empty list with no error: true, nothing removed.
        var empty = NotesWire.Write(new NotesWire.Message { Notes = new() }, []);
        Server.Faults.Add("/fieldnotes/deletenote", DevServerFault.Status(200, empty, "application/octet-stream"));
        Assert.True(Run<bool>(c, (api, cb) => api.DeleteNoteRequest(new NotePayload { notes = new() { new Note { noteId = 801 } } }, 1, 2, cb)));
        // Success alone does not remove anything: the note was asked for, but the reply does not
        // list it as gone.
        Assert.NotNull(db.GetClientNoteWithNoteId(801));
    }

    [Fact]
    public void A_second_user_can_neither_read_change_nor_delete_the_first_users_notes()
    {
        long notebookId, noteId;
        // The first user's client is disposed before the second logs in, and only the two ids are
        // carried over.
        using (var a = LoggedIn("d", "015100000004"))
        {
            notebookId = Run<NotebookPayload>(a, (api, cb) => api.CreateNotebook(OneNotebook(new Notebook { notebookId = -1, metadata = "{\"name\":\"mine\"}" }), 1, 2, cb))!
                .notebooks!.Single().notebookId;
            noteId = Run<NotePayload>(a, (api, cb) => api.AddNoteAndAddNotecontent(
                NoteFixtures.ViewNote(new ClientNotebook { notebookId = notebookId }, 1000), 1, 2, cb))!.notes!.Single().noteId;
        }
        using var b = LoggedIn("e", "015100000005");
        // Reading lists by a foreign id succeeds with nothing in it, while asking for the content
        // of a foreign note, or changing or adding to a foreign notebook, yields null.
        Assert.Empty(Run<NotebookPayload>(b, (api, cb) => api.GetNotebooks(new LongIdPayload { idList = new[] { notebookId } }, 1, 2, cb))!.notebooks!);
        Assert.Empty(Run<CatalogPayload>(b, (api, cb) => api.GetCatalog(new CatalogPayload
            { syncNotebooks = true, noteCatalogs = new() { new NoteCatalogItems { notebookId = notebookId } } }, 1, 2, cb))!.notebookCatalog!.notebookid!);
        Assert.Empty(Run<NotePayload>(b, (api, cb) => api.GetNotesAndThumbnails(new LongIdPayload { notebookId = notebookId, idList = new[] { noteId } }, 1, 2, cb))!.notes!);
        Assert.Null(Run<NotecontentPayload>(b, (api, cb) => api.GetNotecontent(new NotecontentPayload { noteId = noteId }, 1, 2, cb)));
        Assert.Null(Run<NotebookPayload>(b, (api, cb) => api.UpdateNotebook(OneNotebook(new Notebook { notebookId = notebookId, metadata = "{}" }), 1, 2, cb)));
        Assert.Null(Run<NotePayload>(b, (api, cb) => api.AddNoteAndAddNotecontent(NoteFixtures.ViewNote(new ClientNotebook { notebookId = notebookId }, 2000), 1, 2, cb)));
        // The results of the two deletes are not checked, because the database query below decides
        // whether anything was removed.
        Run<bool>(b, (api, cb) => api.DeleteNoteRequest(new NotePayload { notes = new() { new Note { noteId = noteId } } }, 1, 2, cb));
        Run<bool>(b, (api, cb) => api.DeleteNotebookRequest(OneNotebook(new Notebook { notebookId = notebookId }), 1, 2, cb));

        // The metadata must still be the first user's, the note count 1 although the second user
        // tried to add another, and the media count 3, one for each attachment of the first note.
        Assert.Equal(new[] { "{\"name\":\"mine\"}", "1", "3" }, NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile,
            $"SELECT Metadata, (SELECT COUNT(*) FROM ServiceNote WHERE NotebookId={notebookId}), " +
            $"(SELECT COUNT(*) FROM ServiceNoteMedia WHERE ContentId IN (SELECT Id FROM ServiceNoteContent WHERE NoteId={noteId})) FROM ServiceNotebook WHERE Id={notebookId};").Single());
    }

    [Fact]
    public void Without_a_login_the_service_answers_401()
    {
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        // The body is a valid empty message, a length of 2 followed by {}, so the 401 is due to
        // the missing login and not to bad framing. A plain HttpClient is used because the notes
        // client would bring its session along.
        var response = http.PostAsync(Server.BaseUrl + NotesEndpoints.Path + "getcatalog", new ByteArrayContent(new byte[] { 0, 0, 0, 2, (byte)'{', (byte)'}' })).Result;
        Assert.Equal(401, (int)response.StatusCode);
    }
}
