/*
 * Runs a client against the DevServer's notes service and checks that notes and notebooks survive
 * awkward situations. Registered supplies a logged-in, synchronised client, RunUntil drives it
 * until a state is reached, and the outcome is read from the client's database, the service's
 * database and the recorded requests. The tests share one DevServer through the class fixture, so
 * each works with its own number or user id and the service queries filter by that user. Recorded
 * requests and faults are also shared, so they are cleared where a test counts or injects them.
 */
using QOV;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioDevServer.Notes;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.notes;

/// <summary>
/// The main scene against the DevServer's notes service where notes were lost or the client was sent round in
/// circles: large pictures, catalogs naming what the service does not have, a notebook gone under an unsent
/// note, a deletion while the upload was on its way, and a catalog of thousands of notebooks.
/// </summary>
public sealed class NotesServiceLossTests(DevServerFixture fixture) : NotesServiceFixture(fixture, "noteloss"), IClassFixture<DevServerFixture>
{
    /// <summary>
    /// Returns only after the login and the first synchronisation, so the requests a test provokes
    /// later do not mix with those of the start. The random suffix gives each run a device the
    /// service has not met before.
    /// </summary>
    private (SignallingClient c, long user, long device) Registered(string name, string number)
    {
        var c = LogIn(new SignallingClient(Server, Path.Combine(Root, name), "device-loss-" + Guid.NewGuid().ToString("N")[..8]), number, name);
        WaitSynchronised(c);
        // The device id is a static of the client code, so it is read after this client's login.
        return (c, UserOf(number), InitializationManager._deviceId);
    }

    /// <summary>
    /// Reads the service's database file directly, without asking the service. The cells come as
    /// text, so a count is compared with "0", not 0.
    /// </summary>
    private List<string[]> ServerRows(string sql) => NotesDbHarness.Sqlite3(Server.Notes.DatabaseFile, sql);

    /// <summary>
    /// Counts from the last time the recorder was cleared, and by the end of the path only.
    /// </summary>
    private int Requests(string operation) => Server.Recorder.Requests.Count(r => r.Path.EndsWith("/fieldnotes/" + operation));

    /// <summary>
    /// Turns a callback coroutine into a plain result: the routine is started on the API component
    /// and the client is run until the callback has fired.
    /// </summary>
    private static T? Finish<T>(SignallingClient c, Func<Action<T?>, System.Collections.IEnumerator> exchange) where T : class
    {
        T? reply = null;
        // A separate flag, because the callback may deliver null, which must end the wait as well.
        var done = false;
        var api = c.S.Notes.Owner.GetComponent<FieldnotesRestAPI>()!;
        api.StartRoutine(exchange(r =>
        {
            reply = r;
            done = true;
        }));
        c.RunUntil(() => done, 60, "the exchange");
        return reply;
    }

    /// <summary>
    /// The second size is the client's own bound, so the test follows that constant. The last digit
    /// of the number is the size modulo 7, for example 600,000 % 7 = 2 gives 015400000002, which
    /// stays clear of the numbers ending in 11 to 14 used below.
    /// </summary>
    [Theory]
    [InlineData(600_000)]
    [InlineData(FieldnotesRestAPI.PictureBytesBound)]
    public void A_note_with_a_large_picture_comes_back_from_the_service(int pictureBytes)
    {
        var (c, _, _) = Registered("big" + pictureBytes, "01540000000" + (pictureBytes % 7));
        using (c)
        {
            var db = c.S.Notes;
            var notebook = NoteFixtures.Notebook("Large");
            db.CreateOfflineNotebook(notebook);
            db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_100, pictureSize: pictureBytes), notebook, true);
            // The content is requested by the service's note id, which the local row carries only
            // once the upload has been answered. The creation time finds the row before and after
            // that change.
            WaitWrittenBack(c);
            var noteId = db.GetClientNoteWithCreatedAt(1_700_000_000_100)!.noteId;
            var api = c.S.Notes.Owner.GetComponent<FieldnotesRestAPI>()!;

            // Asks the service itself, so the bytes compared below do not come from the client's
            // database.
            var content = Finish<NotecontentPayload>(c, r => api.GetNotecontent(new NotecontentPayload { noteId = noteId }, 1, 1, r));
            Assert.NotNull(content);
            var picture = content!.contents![0].medias!.Single(m => m.mediaType == MediaTypes.image_raw);
            // The expected bytes are generated again from the same size and seed, so the content
            // is compared and not only the length.
            Assert.Equal(NoteFixtures.Bytes(pictureBytes, 3), content.GetPayload(picture.binaryName!));
        }
    }

    [Fact]
    public void Catalog_ids_the_service_does_not_return_are_asked_for_once_and_then_left()
    {
        var (c, _, _) = Registered("ids", "015400000011");
        using (c)
        {
            // The three arrays are parallel: the entry at one index is one notebook, so id -1 has
            // the times 1 and 5.
            var hostile = NotesWire.Write(new NotesWire.Message
            {
                NotebookCatalog = new NotesWire.NotebookCatalog
                {
                    Notebookid = [-1, 0, long.MaxValue, long.MinValue], Createdat = [1, 2, 3, 4], Updatedat = [5, 6, 7, 8],
                },
                NoteCatalogs = [],
            }, []);
            // The count is far above what two rounds need, so the catalog stays the same
            // throughout.
            Server.Faults.Add("/fieldnotes/getcatalog", DevServerFault.Status(200, hostile, "application/octet-stream"), 10_000);
            Server.Recorder.Clear();
            // Two catalog rounds: the second finds the absent id remembered.
            for (var round = 1; round <= 2; round++)
            {
                Sync(c).SynchronizeAgain();
                // Runs a fixed 20 seconds instead of stopping at the first synchronised state, so
                // that a client going round in circles would have time to show further requests.
                var until = c.Clock.Seconds + 20;
                c.RunUntil(() => c.Clock.Seconds > until, 60);
                // Only the full catalogs: the absent notebook's notes are never asked for.
                Assert.Equal(round, Requests("getcatalog"));
                Assert.Empty(c.S.Notes.GetNotebooks());
                Assert.Equal("0", NotesDbHarness.Sqlite3(c.S.Notes.databasefile, "SELECT COUNT(*) FROM ClientNotebook;")[0][0]);
            }
            // The one id that could name a notebook there is asked for once; the ids no service gives are never asked for.
            var asked = Server.Recorder.Requests.Where(r => r.Path.EndsWith("/fieldnotes/getnotebook", StringComparison.Ordinal))
                .Select(r => NotesWire.Read(r.Body).message.IdList ?? []).ToList();
            // Single demands one getnotebook request over both rounds, and its list must hold
            // long.MaxValue alone, without -1, 0 and long.MinValue.
            Assert.Equal(new[] { long.MaxValue }, Assert.Single(asked));
            // The DevServer is shared with the other tests of the class, which would otherwise
            // still receive the made-up catalog.
            Server.Faults.Clear();
        }
    }

    [Fact]
    public void A_note_refused_because_its_notebook_is_gone_stays_pending_and_lands_in_the_notebook_made_again()
    {
        var (c, user, device) = Registered("gone", "015400000012");
        using (c)
        {
            var db = c.S.Notes;
            // A notebook of the service that this device has from the catalog, deleted there without this device hearing of it.
            var id = Ask(Server.Notes, "addnotebook", user, device, new() { Notebooks = [new() { CreatedAt = 1_600_000_000_000, Metadata = "{\"name\":\"Plant\"}" }] })
                .Notebooks![0].NotebookId;
            Sync(c).SynchronizeAgain();
            WaitSynchronised(c);
            // Fetched before the deletion, so the note below is made under an id the service no
            // longer knows.
            var notebook = db.GetClientNotebookWithNotebookId(id)!;
            Ask(Server.Notes, "deletenotebook", user, device, new() { Notebooks = [new() { NotebookId = id }] });

            db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_500, "pump"), notebook, true);
            WaitWrittenBack(c);

            // The join returns a note only if its notebook exists on the service, and Single
            // demands exactly one. The equal name shows that the notebook was made again from the
            // client's copy.
            var landed = ServerRows($"SELECT b.Metadata, n.Metadata FROM ServiceNote n JOIN ServiceNotebook b ON n.NotebookId = b.Id WHERE n.OwnerUserId={user};").Single();
            Assert.Equal("{\"name\":\"Plant\"}", landed[0]);
            Assert.Contains("pump", landed[1]);
            // Looked up by creation time, because the new notebook need not have the old id. A
            // positive id is one given by the service.
            Assert.True(db.GetClientNotebookWithCreatedAt(notebook.createdAt)!.notebookId > 0);
            Assert.Contains(ClientNoteDB.KeptNotesNotice, c.Notifications);
        }
    }

    [Fact]
    public void A_note_deleted_while_its_upload_was_on_its_way_is_deleted_on_the_service_too()
    {
        var (c, user, _) = Registered("inflight", "015400000013");
        using (c)
        {
            var db = c.S.Notes;
            var notebook = NoteFixtures.Notebook("Site");
            db.CreateOfflineNotebook(notebook);
            WaitWrittenBack(c);
            // Read again so that the object carries the id the service gave the notebook.
            notebook = db.GetClientNotebookWithCreatedAt(notebook.createdAt)!;
            // Set before the note is made, since the upload could otherwise pass before the hold
            // is in place.
            var hold = Server.Notes.HoldNext("addnote");
            db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_600), notebook, true);
            c.RunUntil(() => hold.Reached, what: "the held upload");
            // No reply has reached the client yet, so the note is deleted under the id it has
            // locally, and the deletion has to be carried over to the id that the reply brings.
            db.DeleteNote(db.GetClientNoteWithCreatedAt(1_700_000_000_600)!.noteId, false);
            hold.Release();
            WaitWrittenBack(c);
            Assert.Equal("0", ServerRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0]);

            // A further catalog must not bring the deleted note back to the device.
            Sync(c).SynchronizeAgain();
            WaitSynchronised(c);
            Assert.Equal("0", NotesDbHarness.Sqlite3(db.databasefile, "SELECT COUNT(*) FROM ClientNote;")[0][0]);
        }
    }

    [Fact]
    public void Two_different_adds_in_the_same_millisecond_are_two_and_a_resent_add_is_one()
    {
        // No client takes part here: the service is asked directly for a user id of the test's
        // own.
        var user = 9_000_001L;
        var notebook = Ask(Server.Notes, "addnotebook", user, 0, new() { Notebooks = [new() { CreatedAt = 5000, Metadata = "{\"name\":\"a\"}" }] }).Notebooks![0].NotebookId;
        Assert.NotEqual(notebook, Ask(Server.Notes, "addnotebook", user, 0, new() { Notebooks = [new() { CreatedAt = 5000, Metadata = "{\"name\":\"b\"}" }] }).Notebooks![0].NotebookId);
        // Creation time and metadata together decide whether an add is a repeat: 5000 with "b" is
        // new, 5000 with "a" gives the first id again.
        Assert.Equal(notebook, Ask(Server.Notes, "addnotebook", user, 0, new() { Notebooks = [new() { CreatedAt = 5000, Metadata = "{\"name\":\"a\"}" }] }).Notebooks![0].NotebookId);

        NotesWire.Message Note(string name, byte seed) => new()
        {
            Notes = [new() { NotebookId = notebook, CreatedAt = 6000, Metadata = "{\"name\":\"" + name + "\"}",
                Contents = [new() { Metadata = "{}", Medias = [new() { MediaType = "image_raw", BinaryName = "p" }] }] }],
        };
        // The attachment is named "p" like the medium's BinaryName, which ties the two bytes to
        // the picture.
        long Add(string name, byte seed) => Ask(Server.Notes, "addnote", user, 0, Note(name, seed), ("p", [seed, seed])).Notes![0].NoteId;
        var first = Add("x", 1);
        Assert.Equal(first, Add("x", 1));
        Assert.NotEqual(first, Add("y", 1));
        // Only the picture bytes differ from the first add, and that is enough for a new note. The
        // four adds x/1, x/1, y/1 and x/2 thus leave three rows.
        Assert.NotEqual(first, Add("x", 2));
        Assert.Equal("3", ServerRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0]);
    }

    [Fact]
    public void A_catalog_of_five_thousand_notebooks_arrives_whole()
    {
        var (c, user, device) = Registered("many", "015400000014");
        using (c)
        {
            for (var i = 0; i < 5000; i++)
                Ask(Server.Notes, "addnotebook", user, device, new() { Notebooks = [new() { CreatedAt = 1_500_000_000_000 + i, Metadata = "{\"name\":\"notebook " + i + "\"}" }] });
            Sync(c).SynchronizeAgain();
            // Given 240 seconds instead of the usual 60 because of the number of notebooks to
            // fetch.
            WaitSynchronised(c, 240);
            // Distinct names are counted, so a notebook that arrived twice cannot make up for a
            // missing one.
            var names = c.S.Notes.GetNotebooks().Select(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name).ToHashSet();
            Assert.Equal(5000, names.Count);
            Assert.Contains("notebook 4999", names);
        }
    }
}
