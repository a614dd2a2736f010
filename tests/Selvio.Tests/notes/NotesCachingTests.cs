/*
 * Runs one long scenario against the development server: create notes on the service, sync them,
 * cache a notebook, uncache it, move a note to the device, then run maintenance. Each step builds
 * on the database state left by the one before, so the order matters. Results are read from the
 * SQLite files and from the notifications shown, which are cleared before each step that checks
 * them.
 */
using QOV;
using SelvioDevServer;
using SelvioDevServer.Notes;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.notes;

/// <summary>Keeping notes on the device, dropping their media again, and the maintenance pass, through the main scene.</summary>
public sealed class NotesCachingTests(DevServerFixture fixture) : NotesServiceFixture(fixture, "notecache"), IClassFixture<DevServerFixture>
{
    /// <summary>
    /// Starts the coroutine on the notes service and drives the client until it is done, so the
    /// assertions after it see its finished work.
    /// </summary>
    private static void Finish(SignallingClient c, System.Collections.IEnumerator routine)
    {
        var running = c.S.Notes.StartRoutine(routine);
        c.RunUntil(() => running.IsDone, what: "the routine");
    }

    [Fact]
    public void Notebooks_are_cached_uncached_and_moved_to_the_device_and_old_ones_trimmed()
    {
        using var c = LogIn(new SignallingClient(Server, Path.Combine(Root, "a"), "device-cache-" + Guid.NewGuid().ToString("N")[..8]), "015300000001", "Cache");
        var user = UserOf("015300000001");
        // Remembered so that the last assertion can show that caching and maintenance left the
        // device id alone.
        var device = InitializationManager._deviceId;

        // Three notes on the service with their full media, arriving here as thumbnails only.
        long Add(string op, NotesWire.Message m, params (string, byte[])[] attachments) =>
            Ask(Server.Notes, op, user, 0, m, attachments) switch
            {
                { Notebooks: [var nb, ..] } => nb.NotebookId,
                { Notes: [var n, ..] } => n.NoteId,
                _ => throw new InvalidOperationException(),
            };
        // Add returns the id the service assigned, from whichever of the two lists the answer
        // carries.
        var notebookId = Add("addnotebook", new() { Notebooks = new() { new() { CreatedAt = 1000, Metadata = "{\"name\":\"old site\"}" } } });
        // Each note gets a 50-byte thumbnail, a 5000-byte picture and a 70-byte scene, seeded with
        // its index so that pictures can be told apart later.
        var noteIds = Enumerable.Range(0, 3).Select(i => Add("addnote", new() { Notes = new() { new()
        {
            NotebookId = notebookId, CreatedAt = 2000 + i, Metadata = "{}",
            Contents = new() { new() { Metadata = "{}", Medias = new()
            {
                new() { MediaType = "image_summary", BinaryName = "image_summary1" },
                new() { MediaType = "image_raw", BinaryName = "image_raw2" },
                new() { MediaType = "scene_raw", BinaryName = "scene_raw3" },
            } } },
        } } }, ("image_summary1", NoteFixtures.Bytes(50, i)), ("image_raw2", NoteFixtures.Bytes(5000, i)), ("scene_raw3", NoteFixtures.Bytes(70, i)))).ToArray();
        var sync = c.S.Notes.Owner.GetComponent<NoteDBSync>()!;
        sync.SynchronizeAgain();
        // Besides idle flags and empty queues, the wait asks for the third note itself, so it
        // cannot end before that note has arrived.
        c.RunUntil(() => !sync.synchronizing && !sync.itemInSync && sync.notesNeedingUpdate.Count == 0 && sync.notebooksNeedingUpdate.Count == 0
                         && c.S.Notes.GetClientNoteWithNoteId(noteIds[2]) != null, what: "the notes");
        var db = c.S.Notes;
        var notebook = db.GetClientNotebookWithNotebookId(notebookId)!;
        Assert.False(db.GetNotebookCacheState(notebook));

        // One download refused: three progress messages, the error count, no success.
        c.Notifications.Clear();
        Server.Notes.ScriptCode("getnotecontent", (int)FieldnotesErrorCodes.NOTECONTENT_READ_FAILED);
        Finish(c, db.DownloadKeepNotesLocally(notebook));
        // The refusal does not stop the run: the remaining notes are still fetched and the failure
        // appears only in the closing count.
        Assert.Equal(new[] { "Caching note: 1 / 3", "Caching note: 2 / 3", "Caching note: 3 / 3", "Caching finished with 1 errors. Please retry later." }, c.Notifications);
        // All three notes are marked although one download failed, so keepLocally states the wish
        // to keep a note, not that its media are present.
        Assert.Equal("3", NotesDbHarness.Sqlite3(db.databasefile, "SELECT COUNT(*) FROM ClientNote WHERE keepLocally=1;")[0][0]);
        c.Notifications.Clear();
        Finish(c, db.DownloadKeepNotesLocally(notebook));
        // The second run counts only the note still lacking media, hence 1 / 1 instead of 1 / 3.
        Assert.Equal(new[] { "Caching note: 1 / 1", "Notebook made available for offline use (Cached)" }, c.Notifications);
        Assert.True(db.GetNotebookCacheState(notebook));
        // Deciphers the stored blob of the second note and compares it with the bytes made from
        // seed 1, proving that the right picture reached the right note.
        Assert.Equal(NoteFixtures.Bytes(5000, 1), db.connection!.Query<ClientContentMedia>(
            "SELECT * FROM ClientContentMedia WHERE mediaType='image_raw' AND notecontentId IN (SELECT notecontentId FROM ClientNoteContent WHERE noteId=?)", noteIds[1])
            .Select(m => EncryptHelper.DecryptBytes(m.notemedia_data)).Single());

        // Uncaching keeps the thumbnails and clears the marks.
        c.Notifications.Clear();
        db.UncacheNotebook(notebook);
        Assert.Equal(new[] { "Notebook not available for offline use (Uncached)" }, c.Notifications);
        Assert.Equal(new[] { "image_summary|3" }, NotesDbHarness.Sqlite3(db.databasefile, "SELECT mediaType, COUNT(*) FROM ClientContentMedia GROUP BY mediaType;").Select(r => string.Join('|', r)));
        Assert.Equal("0", NotesDbHarness.Sqlite3(db.databasefile, "SELECT COUNT(*) FROM ClientNote WHERE keepLocally=1;")[0][0]);

        // Moving one note to the device: its media come, the service forgets it, the local copy stays as a device note.
        var moving = db.GetClientNoteWithNoteId(noteIds[0])!;
        Finish(c, db.MoveSingleNoteFromCloudToDevice(moving));
        // The deletion on the service is waited for separately, because the end of the local
        // routine does not prove that it has arrived there.
        c.RunUntil(() => NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile, $"SELECT COUNT(*) FROM ServiceNote WHERE Id={noteIds[0]};")[0][0] == "0", what: "the service delete");
        // Looked up by the local row id, since the move replaces the service's noteId.
        var kept = db.connection!.Query<ClientNote>("SELECT * FROM ClientNote WHERE clientNoteId=?", moving.clientNoteId).Single();
        // The new id is the negated local one, so row 2 becomes note -2, which counts as offline.
        // It is marked to be kept but not to be uploaded.
        Assert.Equal((-moving.clientNoteId, 1, 0), (kept.noteId, (int)kept.keepLocally, (int)kept.uploadWhenOnline));
        Assert.Equal("3", NotesDbHarness.Sqlite3(db.databasefile, $"SELECT COUNT(*) FROM ClientContentMedia m JOIN ClientNoteContent c ON m.clientNotecontentId = c.clientNotecontentId WHERE c.clientNoteId={moving.clientNoteId};")[0][0]);
        // A device note refuses to be uncached; its media no longer exist on the service to be
        // fetched again.
        Assert.False(db.UncacheNote(kept.noteId));

        // The maintenance drops the media of old notebooks, not of notes kept or made on the device, and compacts.
        Finish(c, db.DownloadNotebook(notebook));
        Finish(c, c.S.Notes.Owner.GetComponent<ClientDatabaseMaintenance>()!.RunMaintenance());
        // The moved note accounts for one media of each type. The other two contribute just their
        // thumbnails, which makes 1 + 2 = 3 summaries, so their downloaded pictures and scenes are
        // gone.
        Assert.Equal(new[] { "image_raw|1", "image_summary|3", "scene_raw|1" },
            NotesDbHarness.Sqlite3(db.databasefile, "SELECT mediaType, COUNT(*) FROM ClientContentMedia GROUP BY mediaType;").Select(r => string.Join('|', r)));
        Assert.Equal(device, InitializationManager._deviceId);
    }
}
