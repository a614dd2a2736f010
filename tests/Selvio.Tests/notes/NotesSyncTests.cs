/*
 * Checks both directions of the notes synchronisation: items made on the client are written back
 * to the service, and the service's catalog is fetched in batches. Registered provides a logged-in
 * client, and a later Run with the same name and device identifier reopens the same folder, which
 * acts as a restart of the app. BothSides turns the two databases into rows of equal form, so a
 * whole state is compared at once. Dropped connections, scripted codes, held replies and a wall
 * clock set forward create the faults and pauses. The DevServer is shared by the tests, so service
 * queries select by user or by id.
 */
using QOV;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioDevServer.Notes;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.notes;

/// <summary>
/// The write-back and the catalog synchronisation of the main scene against the DevServer's notes service:
/// notes made on the device reach the service after the login, the service's catalog reaches the device in
/// its batches, and faults lose nothing and duplicate nothing. Both databases are compared row by row.
/// </summary>
public sealed class NotesSyncTests(DevServerFixture fixture) : NotesServiceFixture(fixture, "notesync"), IClassFixture<DevServerFixture>
{
    /// <summary>A client run, whose wall clock is its frame clock's.</summary>
    private SignallingClient Run(string name, string device) => new(Server, Path.Combine(Root, name), device);

    /// <summary>The device's clock is set forward, as after a long pause.</summary>
    private static void Jump(SignallingClient c, long milliseconds) => c.Clock.SetWallClock(c.Clock.UtcNow.AddMilliseconds(milliseconds));

    /// <summary>
    /// Also hands back the identifier, because a test that restarts the client must pass the same
    /// one to Run to remain the same device.
    /// </summary>
    private (SignallingClient c, long user, long device, string identifier) Registered(string name, string number)
    {
        var identifier = "device-" + name + "-" + Guid.NewGuid().ToString("N")[..8];
        var c = Run(name, identifier);
        LogIn(c, number, name);
        WaitSynchronised(c);
        var user = UserOf(number);
        return (c, user, InitializationManager._deviceId, identifier);
    }

    private List<string[]> ServerRows(string sql) => NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile, sql);

    /// <summary>
    /// Reads the file as it is stored, where metadata and media are enciphered. It therefore serves
    /// for ids, flags, times and counts, while BothSides deciphers the rest.
    /// </summary>
    private static List<string[]> ClientRows(SignallingClient c, string sql) => NotesDbHarness.Sqlite3(c.S.Notes.databasefile, sql);

    /// <summary>Notes, contents and media of both sides, with the client's values deciphered.</summary>
    private (string[] client, string[] server) BothSides(SignallingClient c, long user)
    {
        var db = c.S.Notes;
        // Only notes with a service id are taken, since notes known to the device alone have
        // negative ids and no counterpart. A row reads noteId|notebookId|createdAt|metadata|
        // followed by the media as id:contentId:type:hash, the hash being the first 8 hex digits
        // of SHA3-256, with missing data hashed as empty.
        var client = db.connection!.Query<ClientNote>("SELECT * FROM ClientNote WHERE noteId > 0 ORDER BY noteId").Select(n =>
            $"{n.noteId}|{n.notebookId}|{n.createdAt}|{EncryptHelper.DecryptString(n.metadata)}|" + string.Join(",",
                db.connection.Query<ClientContentMedia>("SELECT m.* FROM ClientContentMedia m JOIN ClientNoteContent c ON m.clientNotecontentId = c.clientNotecontentId WHERE c.clientNoteId = ? ORDER BY m.notemediaId", n.clientNoteId)
                    .Select(m => $"{m.notemediaId}:{m.notecontentId}:{m.mediaType}:{Convert.ToHexString(System.Security.Cryptography.SHA3_256.HashData(EncryptHelper.DecryptBytes(m.notemedia_data) ?? []))[..8]}"))).ToArray();
        // Builds the same text in SQL. The inner query sorts by media id before group_concat joins
        // the parts, as the client side does, and hex() gives upper-case digits like
        // Convert.ToHexString, so equal data gives equal strings.
        var server = ServerRows($"SELECT n.Id, n.NotebookId, n.CreatedAt, n.Metadata, (SELECT group_concat(x, ',') FROM (SELECT m.Id || ':' || c.Id || ':' || m.MediaType || ':' || " +
                                $"substr(hex(sha3(coalesce(m.Data, ''), 256)), 1, 8) AS x FROM ServiceNoteMedia m JOIN ServiceNoteContent c ON m.ContentId = c.Id WHERE c.NoteId = n.Id ORDER BY m.Id)) " +
                                $"FROM ServiceNote n WHERE n.OwnerUserId = {user} ORDER BY n.Id;").Select(r => string.Join('|', r)).ToArray();
        return (client, server);
    }

    [Fact]
    public void Notes_made_before_the_login_reach_the_service_after_it_with_the_services_ids()
    {
        var (first, user, device, identifier) = Registered("a", "015200000001");
        // Ends the first run, so that the next one opens the same folder with the saved login.
        first.Dispose();

        // The next start: the notes key is there from the saved login before the login has gone through.
        using var c = Run("a", identifier);
        c.RunUntil(() => InitializationManager._clientNotePassword != null, what: "the notes key");
        // Makes sure the notes below are really made offline; after a login they could be uploaded
        // at once and the test would prove nothing.
        Assert.False(c.S.Initialization._isLoggedin);
        var db = c.S.Notes;
        var notebook = NoteFixtures.Notebook("Offline site");
        Assert.True(db.CreateOfflineNotebook(notebook));
        Assert.True(db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_001_000, "valve"), notebook, upload: true));
        Assert.True(db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_002_000, "gauge"), notebook, upload: true));
        Assert.True(db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_003_000, "private"), notebook, upload: false));
        // Nothing may have been sent so far.
        Assert.Equal("0", ServerRows($"SELECT COUNT(*) FROM ServiceNotebook WHERE OwnerUserId={user};")[0][0]);

        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
        WaitWrittenBack(c);

        var serverNotebook = ServerRows($"SELECT Id, CreatedAt, Metadata FROM ServiceNotebook WHERE OwnerUserId={user};").Single();
        // The row is found by its local key, which does not change: it now holds the service's id,
        // and its upload flag is cleared.
        Assert.Equal(new[] { serverNotebook[0], "0" }, ClientRows(c, $"SELECT notebookId, uploadWhenOnline FROM ClientNotebook WHERE clientNotebookId={notebook.clientNotebookId};").Single());
        Assert.Contains("Offline site", serverNotebook[2]);
        var (client, server) = BothSides(c, user);
        Assert.Equal(2, server.Length);
        Assert.Equal(server, client);
        // The note made with upload: false, the third one, keeps its local id -3 and is not marked
        // for upload.
        Assert.Equal(new[] { "-3", "0" }, ClientRows(c, "SELECT noteId, uploadWhenOnline FROM ClientNote WHERE noteId < 0;").Single());
        Assert.Equal("0", ClientRows(c, "SELECT COUNT(*) FROM ClientNote WHERE uploadWhenOnline=1 OR updateWhenOnline=1;")[0][0]);
        // The ids must reach the dependent rows too: no content of an uploaded note may lack its
        // own service id or still point to the note's former id.
        Assert.Equal("0", ClientRows(c, "SELECT COUNT(*) FROM ClientNoteContent c JOIN ClientNote n ON c.clientNoteId = n.clientNoteId WHERE n.noteId > 0 AND (c.notecontentId = 0 OR c.noteId <> n.noteId);")[0][0]);

        // A change and a deletion go the same way.
        var valve = db.GetClientNoteWithCreatedAt(1_700_000_001_000)!;
        valve.metadata = "{\"name\":\"valve 2\"}";
        db.UpdateNote(valve, true);
        db.DeleteNote(db.GetClientNoteWithCreatedAt(1_700_000_002_000)!.noteId, false);
        WaitWrittenBack(c);
        // One row is left: valve with its new metadata, while gauge is gone and the private note
        // was never sent.
        Assert.Equal(new[] { "{\"name\":\"valve 2\"}" }, ServerRows($"SELECT Metadata FROM ServiceNote WHERE OwnerUserId={user};").Select(r => r[0]));
        (client, server) = BothSides(c, user);
        Assert.Equal(server, client);

        // Sixty deletions go as 50, then 10.
        var notebookId = long.Parse(serverNotebook[0]);
        for (var i = 0; i < 60; i++)
        {
            var id = Ask(Server.Notes, "addnote", user, device, new() { Notes = new() { new() { NotebookId = notebookId, CreatedAt = 1_600_000_000_000 + i, Metadata = "{}" } } }).Notes![0].NoteId;
            // Stored directly under the service's id, so the client has 60 notes it can delete on
            // the service without a catalog round.
            db.StoreNoteFromServer(new Note { noteId = id, notebookId = notebookId, createdAt = 1_600_000_000_000 + i, metadata = "{}" });
        }
        Server.Recorder.Clear();
        // The limit on the creation time picks the 60 notes just stored and leaves valve and the
        // private note, which were created later.
        foreach (var id in ClientRows(c, "SELECT noteId FROM ClientNote WHERE createdAt < 1700000000000;")) db.DeleteNote(long.Parse(id[0]), false);
        WaitWrittenBack(c);
        Assert.Equal(new[] { 50, 10 }, Server.Recorder.Requests.Where(r => r.Path.EndsWith("/deletenote")).Select(r => NotesWire.Read(r.Body).message.Notes!.Count));
        Assert.Equal("1", ServerRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0]);
    }

    [Fact]
    public void Failed_and_slow_uploads_resume_later_and_never_send_an_item_twice()
    {
        var (c, user, _, _) = Registered("b", "015200000002");
        using (c)
        {
            var db = c.S.Notes;
            var notebook = NoteFixtures.Notebook("Site");
            db.CreateOfflineNotebook(notebook);
            // The notebook must be on the service first, so that the faults below hit nothing but
            // the note's upload.
            WaitWrittenBack(c);

            // Three dropped uploads suspend note uploads; they come back after the pause, not only after a restart.
            Server.Faults.Add("/fieldnotes/addnote", DevServerFault.DropConnection(), 3);
            db.CreateOfflineNote(NoteFixtures.ViewNote(db.GetClientNotebookWithCreatedAt(notebook.createdAt)!, 1_700_000_010_000), db.GetClientNotebookWithCreatedAt(notebook.createdAt)!, true);
            c.RunUntil(() => db.errorSkipNotesUpload == 3, 60, "three failed uploads");
            var sends = Server.Recorder.Requests.Count(r => r.Path.EndsWith("/addnote"));
            // Five seconds of running without another send show that the uploads are suspended,
            // while the note still counts as pending.
            var until = c.Clock.Seconds + 5;
            c.RunUntil(() => c.Clock.Seconds > until);
            Assert.Equal(sends, Server.Recorder.Requests.Count(r => r.Path.EndsWith("/addnote")));
            Assert.Equal(1, db.pendingOnlineActions);
            // Only the wall clock is moved, one second past the pause, so the test need not run
            // through the pause itself.
            Jump(c, ClientNoteDB.SUSPENDED_RETRY_MS + 1000);
            WaitWrittenBack(c);
            // A successful upload sets the failure count back to zero.
            Assert.Equal(0, db.errorSkipNotesUpload);

            // A reply slower than the busy expiry: the pass goes on, but the same note is not sent again.
            var hold = Server.Notes.HoldNext("addnote");
            Server.Recorder.Clear();
            var held = db.GetClientNotebookWithCreatedAt(notebook.createdAt)!;
            db.CreateOfflineNote(NoteFixtures.ViewNote(held, 1_700_000_020_000), held, true);
            c.RunUntil(() => hold.Reached, what: "the held upload");
            // Moves the clock past the busy expiry while the reply is still held, which is the
            // moment a second send of the same note could happen.
            Jump(c, ClientNoteDB.BUSY_EXPIRY_MS + 1000);
            var later = c.Clock.Seconds + 5;
            c.RunUntil(() => c.Clock.Seconds > later);
            Assert.Single(Server.Recorder.Requests, r => r.Path.EndsWith("/addnote"));
            hold.Release();
            WaitWrittenBack(c);

            var (client, server) = BothSides(c, user);
            // Two notes in all: the one dropped three times and the one whose reply was late. A
            // repeated send that the service took as new would make a third.
            Assert.Equal(2, server.Length);
            Assert.Equal(server, client);
        }
    }

    [Fact]
    public void The_catalog_arrives_in_its_batches_and_keeps_local_edits_and_fresh_uploads()
    {
        var (first, user, device, identifier) = Registered("c", "015200000003");
        // Declared outside the first run because the ids are needed after that client has been
        // disposed.
        long edited, doomedId, deletedNoteId;
        using (first)
        {
            var firstDb = first.S.Notes;
            var mine = NoteFixtures.Notebook("Mine");
            firstDb.CreateOfflineNotebook(mine);
            var doomed = NoteFixtures.Notebook("Doomed", createdAt: 1_700_000_000_500);
            firstDb.CreateOfflineNotebook(doomed);
            WaitWrittenBack(first);
            edited = firstDb.GetClientNotebookWithCreatedAt(mine.createdAt)!.notebookId;
            var mineRow = firstDb.GetClientNotebookWithCreatedAt(mine.createdAt)!;
            firstDb.CreateOfflineNote(NoteFixtures.ViewNote(mineRow, 1_700_000_000_600, "kept"), mineRow, true);
            firstDb.CreateOfflineNote(NoteFixtures.ViewNote(mineRow, 1_700_000_000_700, "deleted elsewhere"), mineRow, true);
            WaitWrittenBack(first);
            doomedId = firstDb.GetClientNotebookWithCreatedAt(doomed.createdAt)!.notebookId;
            deletedNoteId = firstDb.GetClientNoteWithCreatedAt(1_700_000_000_700)!.noteId;
            // The edit cannot be written back for now: the service refuses it, in this run and in the next.
            Server.Notes.ScriptCode("updatenotebook", (int)FieldnotesErrorCodes.NOTEBOOK_UPDATE_FAILED, 3);
            // The edit is saved locally and marked for upload. The three scripted refusals use up
            // the client's attempts, so it ends this run still unsent.
            firstDb.UpdateNotebookMetadata(new ClientNotebook { clientNotebookId = mine.clientNotebookId, notebookId = edited, metadata = "{\"name\":\"Mine, edited here\"}" }, true);
            first.RunUntil(() => firstDb.errorSkipNotebookupdates == 3, 60, "three refused updates");
        }

        // Meanwhile on the service (the other device): a notebook and a note deleted, the edited notebook renamed,
        // 230 new notebooks and notes in three of them.
        Ask(Server.Notes, "deletenotebook", user, device, new() { Notebooks = new() { new() { NotebookId = doomedId } } });
        Ask(Server.Notes, "deletenote", user, device, new() { Notes = new() { new() { NoteId = deletedNoteId } } });
        Ask(Server.Notes, "updatenotebook", user, device, new() { Notebooks = new() { new() { NotebookId = edited, Metadata = "{\"name\":\"Mine, renamed elsewhere\"}" } } });
        // The first three refusals are used up, so the restarted client needs its own to keep the
        // edit local while the catalog arrives.
        Server.Notes.ScriptCode("updatenotebook", (int)FieldnotesErrorCodes.NOTEBOOK_UPDATE_FAILED, 3);
        var notebooks = new List<long>();
        for (var i = 0; i < 230; i++)
            notebooks.Add(Ask(Server.Notes, "addnotebook", user, device, new() { Notebooks = new() { new() { CreatedAt = 1_500_000_000_000 + i, Metadata = "{\"name\":\"nb " + i + "\"}" } } }).Notebooks![0].NotebookId);
        // Chosen around the note batch of 10: 23 notes need three requests, 2 and 1 need one each.
        // The last notebook of the 230 is included so that the end of the list is covered.
        foreach (var (notebook, count) in new[] { (notebooks[0], 23), (notebooks[1], 2), (notebooks[229], 1) })
            for (var n = 0; n < count; n++)
                Ask(Server.Notes, "addnote", user, device, new() { Notes = new() { new()
                {
                    // The notebook id times 100 keeps the creation times apart between notebooks,
                    // as n stays below 100.
                    NotebookId = notebook, CreatedAt = 1_400_000_000_000 + notebook * 100 + n, Metadata = "{\"name\":\"note " + n + "\"}",
                    Contents = new() { new() { Metadata = "{}", Medias = new() { new() { MediaType = "image_summary", MediaFormat = "jpg", Metadata = "{}" } } } },
                } } });
        // From here the recorder holds only what the restarted client sends.
        Server.Recorder.Clear();

        using var c = Run("c", identifier);
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
        WaitSynchronised(c, 120);

        List<NotesWire.Message> Sent(string operation) =>
            Server.Recorder.Requests.Where(r => r.Path.EndsWith("/" + operation)).Select(r => NotesWire.Read(r.Body).message).ToList();
        // The 230 new notebooks and the renamed one make 231, fetched as 100, 100 and 31. The
        // deleted notebook is not asked for.
        Assert.Equal(new[] { 100, 100, 31 }, Sent("getnotebook").Select(m => m.IdList!.Length));
        // Requests without SyncNotebooks ask for the note catalogs of given notebooks, 25 at a
        // time: 9 * 25 + 6 = 231.
        var noteCatalogs = Sent("getcatalog").Where(m => m.SyncNotebooks != true).Select(m => m.NoteCatalogs!.Count).ToArray();
        Assert.Equal(Enumerable.Repeat(25, 9).Append(6), noteCatalogs);
        // Notes of different notebooks do not share a request: 23 go as 10, 10 and 3, then 2, then
        // 1.
        Assert.Equal(new[] { 10, 10, 3, 2, 1 }, Sent("getnote").Select(m => m.IdList!.Length));

        var db = c.S.Notes;
        var local = db.GetNotebooks().Select(n => $"{n.notebookId}|{n.createdAt}|{n.metadata}|{n.onSyncronization}").OrderBy(x => x).ToArray();
        // The expected rows are the service's own, except that the edited notebook must show the
        // local text. False at the end means that no notebook is left marked as being
        // synchronised. Both lists are sorted the same way, so the order of arrival does not
        // matter.
        var service = ServerRows($"SELECT Id, CreatedAt, Metadata FROM ServiceNotebook WHERE OwnerUserId={user};")
            .Select(r => $"{r[0]}|{r[1]}|{(long.Parse(r[0]) == edited ? "{\"name\":\"Mine, edited here\"}" : r[2])}|False").OrderBy(x => x).ToArray();
        Assert.Equal(service, local);
        // The edit is still marked for sending, so the catalog has neither overwritten nor dropped
        // it.
        Assert.Equal("1", ClientRows(c, $"SELECT updateWhenOnline FROM ClientNotebook WHERE notebookId={edited};")[0][0]);
        var (clientNotes, serverNotes) = BothSides(c, user);
        // The 23 + 2 + 1 notes added on the service and the one named "kept".
        Assert.Equal(27, serverNotes.Length);
        Assert.Null(db.GetClientNotebookWithNotebookId(doomedId));
        Assert.Null(db.GetClientNoteWithNoteId(deletedNoteId));
        Assert.Equal(serverNotes, clientNotes);
        // The client stores the service's time of change, not the time at which it fetched the
        // notebook.
        Assert.Equal(ServerRows($"SELECT UpdatedAt FROM ServiceNotebook WHERE Id={notebooks[0]};")[0][0],
            ClientRows(c, $"SELECT updatedAt FROM ClientNotebook WHERE notebookId={notebooks[0]};")[0][0]);

        // Once the refused kind has rested, the local edit reaches the service.
        Jump(c, ClientNoteDB.SUSPENDED_RETRY_MS + 1000);
        WaitWrittenBack(c);
        Assert.Equal("{\"name\":\"Mine, edited here\"}", ServerRows($"SELECT Metadata FROM ServiceNotebook WHERE Id={edited};")[0][0]);

        // A catalog taken before a fresh upload does not list it: the upload stays. The notes event that
        // another device's change brings starts that catalog.
        var hold = Server.Notes.HoldNext("getcatalog", afterAnswer: true);
        Ask(Server.Notes, "addnotebook", user, device, new() { Notebooks = new() { new() { CreatedAt = 1_300_000_000_000, Metadata = "{\"name\":\"from elsewhere\"}" } } });
        // The event is handed to the client directly, so the start of the catalog does not depend
        // on its delivery by the DevServer.
        c.S.GlobalEvents.ProcessGlobalEvent(new GlobalEventContainer { globalEvents = new[] { new GlobalEvent { type = NotesEndpoints.ChangedEvent } } });
        c.RunUntil(() => hold.Reached, what: "the catalog of the notes event");
        var fresh = NoteFixtures.Notebook("Fresh", createdAt: 1_800_000_000_000);
        db.CreateOfflineNotebook(fresh);
        // The upload has to be finished before the catalog is released: only then does the client
        // hold a service id that the arriving catalog does not list.
        c.RunUntil(() => db.GetClientNotebookWithCreatedAt(fresh.createdAt)!.notebookId > 0, what: "the fresh upload");
        hold.Release();
        WaitSynchronised(c);
        // The same row: not removed and fetched back as a copy.
        Assert.Equal(fresh.clientNotebookId, db.GetClientNotebookWithCreatedAt(fresh.createdAt)!.clientNotebookId);
        var names = db.GetNotebooks().Select(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name).ToList();
        Assert.Contains("Fresh", names);
        Assert.Contains("from elsewhere", names);
        // The 231 notebooks from before, "Fresh" and "from elsewhere". The names are kept in a
        // list, so a duplicate would raise the count.
        Assert.Equal(233, names.Count);
    }
}
