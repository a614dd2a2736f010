/*
 * Exercises the operations on notebooks, notes, contents and media that work without the service,
 * and checks the rows they leave. Items come in two ways: created offline, with a negative
 * temporary id, or stored as if received from the service, with a positive id. That difference
 * decides whether a change or deletion is flagged for later or simply carried out. The tests call
 * the component, then read the file with the sqlite3 tool or decipher single values, and watch the
 * counters and updated notes that the harness collects.
 */
using QOV;

namespace SelvioTests.notes;

/// <summary>Creating, changing, deleting and listing notes on the device, seen in the file with sqlite3.</summary>
public class NotesLocalOperationsTests : IDisposable
{
    private readonly NotesDbHarness _h = new();
    private ClientNoteDB Db => _h.Db;

    public void Dispose() => _h.Dispose();

    /// <summary>A notebook, note, content and media as they arrive from the service.</summary>
    private ClientNote ServiceNote(long notebookId, long noteId, long createdAt, long contentId)
    {
        // The order matters: a note is stored only if its notebook is on the device, and media
        // only if their note is. Calling this twice with one notebook id is fine, because the
        // second store of the notebook changes nothing.
        Db.StoreNotebookFromServer(new Notebook { notebookId = notebookId, createdAt = 1000, updatedAt = 1000, metadata = "{\"name\":\"svc\"}" }, false);
        Db.StoreNoteFromServer(new Note { noteId = noteId, notebookId = notebookId, createdAt = createdAt, updatedAt = createdAt, metadata = "{\"name\":\"n\"}" });
        var payload = new NotePayload();
        var nc = new NoteContent { notecontentId = contentId, noteId = noteId, createdAt = createdAt, metadata = "{}", medias = new() };
        // Media ids derive from the content id: content 900 gets 9001, 9002 and 9003, with 100,
        // 200 and 300 bytes. Later tests rely on 9002 being the image_raw with 200 bytes.
        foreach (var (type, id) in new[] { (MediaTypes.image_summary, 1), (MediaTypes.image_raw, 2), (MediaTypes.scene_raw, 3) })
            nc.medias.Add(new ContentMedia
            {
                notecontentId = contentId, notemediaId = contentId * 10 + id, mediaType = type, mediaFormat = "jpg", metadata = "{\"m\":" + id + "}",
                binaryName = payload.SetPayload(type, true, NoteFixtures.Bytes(100 * id, id)),
            });
        Db.StoreNoteContentMediaFromServer(nc, payload);
        // Read back from the database so that the caller gets the row key, clientNoteId, which the
        // service's object does not have.
        return Db.GetClientNoteWithNoteId(noteId)!;
    }

    [Fact]
    public void Offline_creation_gives_temporary_ids_flags_and_cipher_text()
    {
        var notebook = NoteFixtures.Notebook("Site A");
        var plain = notebook.metadata;
        Assert.True(Db.CreateOfflineNotebook(notebook));
        // Enciphering must not touch the caller's object: it gets its ids filled in, while its
        // metadata stays readable.
        Assert.Equal(plain, notebook.metadata);
        Assert.Equal(-notebook.clientNotebookId, notebook.notebookId);

        var row = _h.Cli("SELECT clientNotebookId, notebookId, uploadWhenOnline, metadata FROM ClientNotebook;").Single();
        Assert.Equal(new[] { "1", "-1", "1" }, row[..3]);
        Assert.DoesNotContain("Site A", row[3]);
        Assert.Equal(plain, EncryptHelper.DecryptString(row[3]));

        // Without upload the note stays on the device: uploadWhenOnline is 0, and it is counted as
        // local rather than pending.
        Assert.True(Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_123_000), notebook, upload: false));
        Assert.Equal(new[] { "1", "-1", "-1", "1", "0", "0", "0", "1700000123000", "1700000123000" },
            _h.Cli("SELECT clientNoteId, noteId, notebookId, clientNotebookId, uploadWhenOnline, updateWhenOnline, deleteWhenOnline, createdAt, updatedAt FROM ClientNote;").Single());
        // The content already points to the note's temporary id, but its own service id stays 0
        // until there is one.
        Assert.Equal(new[] { "1", "-1", "0", "1" }, _h.Cli("SELECT clientNoteId, noteId, notecontentId, clientNotecontentId FROM ClientNoteContent;").Single());
        // The pictures have 900, 300 and 4000 plain bytes, which gives 964, 356 and 4068 stored
        // ones. 4000 is exactly 125 blocks and still gets a 126th for the padding.
        var medias = _h.Cli("SELECT mediaType, length(notemedia_data), notemediaId, clientNotecontentId FROM ClientContentMedia ORDER BY clientContentMediaId;");
        Assert.Equal(new[] { "image_summary", "scene_raw", "image_raw" }, medias.Select(m => m[0]));
        // Enciphered: 36 bytes of header and vector, then whole 32-byte blocks with at least one of padding.
        Assert.Equal(new[] { 36 + 32 * (900 / 32 + 1), 36 + 32 * (300 / 32 + 1), 36 + 32 * (4000 / 32 + 1) }, medias.Select(m => int.Parse(m[1])));
        Assert.Equal(NoteFixtures.Bytes(4000, 3), EncryptHelper.DecryptBytes(Db.connection!.ExecuteScalar<byte[]>(
            "SELECT notemedia_data FROM ClientContentMedia WHERE mediaType='image_raw'")));

        // The three counts are notebooks to send, notes to send and notes kept local. The pending
        // number is the sum of the first two, so the local note does not add to it.
        var counts = Db.GetServerCounts();
        Assert.Equal((1, 0, 1), (counts.notebookCount, counts.noteCount, counts.localNoteCount));
        Assert.Equal(1, Db.pendingOnlineActions);

        var note = Db.GetClientNoteWithNoteId(-1)!;
        // Marking the note moves it from the local count to the pending one. The object passed in
        // is changed as well as the row, and both harness callbacks hear of it.
        Db.SetForUpload(note);
        Assert.Equal(1, note.uploadWhenOnline);
        counts = Db.GetServerCounts();
        Assert.Equal((1, 1, 0), (counts.notebookCount, counts.noteCount, counts.localNoteCount));
        Assert.Equal((2, 0), _h.Counters[^1]);
        Assert.Equal(note.clientNoteId, _h.UpdatedNotes[^1]);
    }

    [Fact]
    public void A_failed_creation_leaves_no_trace()
    {
        var notebook = NoteFixtures.Notebook("Site A");
        Db.CreateOfflineNotebook(notebook);
        // The image_raw is the last of the three media to be inserted, so note, content and two
        // media are already written when the trigger fires. The zero counts prove that they share
        // one transaction.
        _h.Cli("CREATE TRIGGER stop BEFORE INSERT ON ClientContentMedia WHEN NEW.mediaType = 'image_raw' BEGIN SELECT RAISE(ABORT, 'disk full'); END;");
        // The failure comes back as false and not as an exception, so a caller has to look at the
        // result.
        Assert.False(Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 5000), notebook, upload: true));
        Assert.Equal(new[] { "0", "0", "0" }, _h.Cli("SELECT (SELECT COUNT(*) FROM ClientNote), (SELECT COUNT(*) FROM ClientNoteContent), (SELECT COUNT(*) FROM ClientContentMedia);").Single());
    }

    [Fact]
    public void Deletions_flag_what_the_service_has_and_remove_the_rest_at_once()
    {
        ServiceNote(700, 800, 2000, 900);
        ServiceNote(700, 801, 3000, 901);
        var local = NoteFixtures.Notebook("local");
        Db.CreateOfflineNotebook(local);
        Db.CreateOfflineNote(NoteFixtures.ViewNote(local, 4000), local, false);

        // A temporary note goes at once, even without force.
        Assert.True(Db.DeleteNote(Db.GetClientNoteWithCreatedAt(4000)!.noteId, forceLocalDelete: false));
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM ClientNote WHERE noteId < 0;")[0][0]);

        // Set to a value other than 0 so that the reset by the notebook's deletion can be seen.
        Db.errorSkipNotesUpload = 3;
        Db.errorSkipNotebooksUpload = 3;
        Db.DeleteNotebook(700, forceLocalDelete: false);
        Assert.Equal((0, 0), (Db.errorSkipNotesUpload, Db.errorSkipNotebooksUpload));
        Assert.Equal(new[] { "1", "0", "0" }, _h.Cli("SELECT deleteWhenOnline, uploadWhenOnline, updateWhenOnline FROM ClientNotebook WHERE notebookId=700;").Single());
        // Deleting a notebook passes the flag on to its notes, both of which came from the
        // service.
        Assert.Equal(new[] { new[] { "1", "0", "0" }, new[] { "1", "0", "0" } },
            _h.Cli("SELECT deleteWhenOnline, uploadWhenOnline, updateWhenOnline FROM ClientNote WHERE notebookId=700;"));
        // A flagged notebook keeps its row until the service has been told, but the lists must
        // hide it at once.
        Assert.Equal(new[] { "local" }, Db.GetNotebooks().Select(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name));
        var flagged = Db.GetClientNotebookWithNotebookId(700)!;
        Assert.Empty(Db.GetNotesForScreenView(flagged.clientNotebookId));
        // Four actions wait: the deletion of notebook 700, the deletions of its two notes, and the
        // upload of the notebook "local".
        Assert.Equal(4, Db.pendingOnlineActions);

        // Force removes the rows themselves, down through notes, contents and media. The one
        // notebook left is "local".
        Db.DeleteNotebook(700, forceLocalDelete: true);
        Assert.Equal(new[] { "1", "0", "0", "0" }, _h.Cli(
            "SELECT (SELECT COUNT(*) FROM ClientNotebook), (SELECT COUNT(*) FROM ClientNote), (SELECT COUNT(*) FROM ClientNoteContent), (SELECT COUNT(*) FROM ClientContentMedia);").Single());

        // A note on the service is flagged, not removed.
        ServiceNote(702, 803, 5000, 903);
        Db.DeleteNote(803, forceLocalDelete: false);
        Assert.Equal(new[] { "1", "0", "0" }, _h.Cli("SELECT deleteWhenOnline, uploadWhenOnline, updateWhenOnline FROM ClientNote WHERE noteId=803;").Single());
    }

    [Fact]
    public void Screen_lists_are_newest_first_with_one_thumbnail_per_content_and_heal_undecipherable_rows()
    {
        var notebook = NoteFixtures.Notebook("Site");
        Db.CreateOfflineNotebook(notebook);
        var older = NoteFixtures.Notebook("older", createdAt: 1000);
        Db.CreateOfflineNotebook(older);
        // Created in the order 1000, 3000, 2000, so a list sorted by insertion would fail. The
        // temporary ids are -1, -2 and -3 in that same order.
        Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1000, "first"), notebook, false);
        Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 3000, "third"), notebook, false);
        Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 2000, "no thumbnail", thumbnail: false), notebook, false);
        // A second thumbnail in the first note's content: only the first is handed out.
        _h.Cli("INSERT INTO ClientContentMedia (clientNotecontentId, mediaType, notecontentId, notemediaId, metadata) VALUES (1, 'image_summary', 0, 0, '');");

        Assert.Equal(new[] { "Site", "older" }, Db.GetNotebooks().Select(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name));
        var notes = Db.GetNotesForScreenView(notebook.clientNotebookId);
        Assert.Equal(new[] { "third", "no thumbnail", "first" }, notes.Select(n => MetadataJson.TryDeserialize<NoteMetadata>(n.metadata)!.name));
        // A note without a stored thumbnail still appears in the list, with no contents at all
        // rather than a content without media.
        Assert.Empty(notes[1].contents);
        var thumbnail = notes[2].contents.Single().medias.Single();
        Assert.Equal(NoteFixtures.Bytes(900, 0), thumbnail.notemedia_data);
        Assert.Equal("{}", thumbnail.metadata);
        // Listing a notebook's notes also records the time at which it was opened.
        Assert.NotEqual("0", _h.Cli($"SELECT lastOpenTime FROM ClientNotebook WHERE clientNotebookId={notebook.clientNotebookId};")[0][0]);
        // This query takes the notebook id, not the row key, and answers with note ids: -3 is the
        // third note created, the one without a thumbnail.
        Assert.Equal(new long[] { -3 }, Db.GetNotesWithNoPreview(notebook.notebookId));

        var full = new NotecontentPayload();
        // The full read leaves out the thumbnail, which the list has already delivered. The bytes
        // travel in the payload under a name made of the media type and a running number, and each
        // media's binaryName is the key to fetch them.
        Assert.True(Db.TryReadFromClientDB(notes[0], full));
        var media = full.contents!.Single().medias!;
        Assert.Equal(new[] { "scene_raw", "image_raw" }, media.Select(m => m.mediaType));
        Assert.Equal(new[] { "scene_raw1", "image_raw2" }, media.Select(m => m.binaryName));
        Assert.Equal(NoteFixtures.Bytes(4000, 3), full.GetPayload("image_raw2"));

        // Only the thumbnail on the device: the caller has to ask the service.
        _h.Cli("DELETE FROM ClientContentMedia WHERE mediaType <> 'image_summary' AND clientNotecontentId = 2;");
        var thumbOnly = new NotecontentPayload();
        // False means that the device lacks the full pictures. The contents list is then empty but
        // not null.
        Assert.False(Db.TryReadFromClientDB(notes[0], thumbOnly));
        Assert.Empty(thumbOnly.contents!);

        // A row written under another key is removed from the device the first time a list meets it.
        _h.Cli("UPDATE ClientNote SET metadata = 'AAAA' WHERE noteId = -1;");
        Assert.Equal(2, Db.GetNotesForScreenView(notebook.clientNotebookId).Count);
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM ClientNote WHERE noteId = -1;")[0][0]);
    }

    [Fact]
    public void Changes_flag_only_items_the_service_has_and_children_follow_the_ids()
    {
        var local = NoteFixtures.Notebook("local");
        Db.CreateOfflineNotebook(local);
        Db.CreateOfflineNote(NoteFixtures.ViewNote(local, 1000), local, false);
        var offline = Db.GetClientNoteWithNoteId(-1)!;
        offline.metadata = "{\"name\":\"renamed\"}";
        // Asking for an update to the service has no effect on the flag of a note with a temporary
        // id; the new text is stored all the same.
        Db.UpdateNote(offline, updateToServer: true);
        Assert.Equal(new[] { "0", "{\"name\":\"renamed\"}" },
            _h.Cli("SELECT updateWhenOnline, metadata FROM ClientNote WHERE noteId=-1;").Select(r => new[] { r[0], EncryptHelper.DecryptString(r[1])! }).Single());

        var onService = ServiceNote(700, 800, 2000, 900);
        // The row is found by clientNoteId, so noteId itself may change. The content rows carry a
        // copy of the note's id and have to be changed with it.
        onService.noteId = 810;
        Db.UpdateNote(onService, updateToServer: true);
        Assert.Equal("1", _h.Cli("SELECT updateWhenOnline FROM ClientNote WHERE noteId=810;")[0][0]);
        Assert.Equal("810", _h.Cli($"SELECT noteId FROM ClientNoteContent WHERE clientNoteId={onService.clientNoteId};")[0][0]);
        Assert.Contains(onService.clientNoteId, _h.UpdatedNotes);

        var raised = new List<long>();
        NoteDBSync.NotebookUpdateHandler listener = n => raised.Add(n.notebookId);
        // A static event: the listener is removed in the finally block so that it does not hear of
        // other tests' notebooks.
        ClientNoteDB.notebookUpdateEvent += listener;
        try
        {
            var notebook = Db.GetClientNotebookWithNotebookId(700)!;
            notebook.notebookId = 701;
            Db.UpdateNotebook(notebook, updateToServer: true);
            // The event is raised once and already carries the new id.
            Assert.Equal(new long[] { 701 }, raised);
            Assert.Equal(new[] { "701", "1" }, _h.Cli("SELECT notebookId, updateWhenOnline FROM ClientNotebook WHERE clientNotebookId=" + notebook.clientNotebookId + ";").Single());
            // Notes hold a copy of their notebook's id as well, so the change from 700 to 701 must
            // reach them.
            Assert.Equal("701", _h.Cli("SELECT notebookId FROM ClientNote WHERE noteId=810;")[0][0]);
        }
        finally
        {
            ClientNoteDB.notebookUpdateEvent -= listener;
        }

        // Metadata only: the caller's object stays as it was; a row that is gone changes nothing.
        var counted = _h.Counters.Count;
        // No row has key 99. An unchanged number of counter reports shows that the call stopped
        // without announcing anything.
        Db.UpdateNotebookMetadata(new ClientNotebook { clientNotebookId = 99, notebookId = 5, metadata = "{}" }, true);
        Assert.Equal(counted, _h.Counters.Count);
        var copy = new ClientNotebook { clientNotebookId = local.clientNotebookId, notebookId = local.notebookId, metadata = "{\"name\":\"new\"}" };
        Db.UpdateNotebookMetadata(copy, true);
        Assert.Equal("{\"name\":\"new\"}", copy.metadata);
        Assert.Equal(new[] { "0", "{\"name\":\"new\"}" }, _h.Cli($"SELECT updateWhenOnline, metadata FROM ClientNotebook WHERE clientNotebookId={local.clientNotebookId};")
            .Select(r => new[] { r[0], EncryptHelper.DecryptString(r[1])! }).Single());

        // A changed content or media of a service note flags the note.
        _h.Cli("UPDATE ClientNote SET updateWhenOnline=0;");
        var content = Db.GetClientNoteContentWithNotecontentId(900)!;
        content.metadata = "{\"description\":\"x\"}";
        // There is no separate flag for contents or media: the change climbs to the note that owns
        // them, here 810.
        Db.UpdateNoteContent(content, true);
        Assert.Equal("1", _h.Cli("SELECT updateWhenOnline FROM ClientNote WHERE noteId=810;")[0][0]);
        _h.Cli("UPDATE ClientNote SET updateWhenOnline=0;");
        var media = Db.GetClientContentMediaWithNotemediaId(9002)!;
        // Null metadata is allowed for a media. The last check shows that the update keeps the
        // picture bytes.
        media.metadata = null;
        Db.UpdateContentMedia(media, true);
        Assert.Equal("1", _h.Cli("SELECT updateWhenOnline FROM ClientNote WHERE noteId=810;")[0][0]);
        Assert.Equal(NoteFixtures.Bytes(200, 2), Db.GetClientContentMediaWithNotemediaId(9002)!.notemedia_data);
    }

    [Fact]
    public void Service_items_are_stored_once_and_media_by_content_and_type()
    {
        var before = ServiceNote(700, 800, 2000, 900);
        // Two statements in one call give the rows of both tables in one list, enough to notice a
        // change in either.
        var snapshot = _h.Cli("SELECT * FROM ClientNotebook; SELECT * FROM ClientNote;");
        // The same id with other times and another name: what the device already has wins, so a
        // local change is not overwritten by a late answer from the service.
        Db.StoreNotebookFromServer(new Notebook { notebookId = 700, createdAt = 5, updatedAt = 5, metadata = "{\"name\":\"other\"}" }, true);
        Db.StoreNoteFromServer(new Note { noteId = 800, notebookId = 700, createdAt = 5, updatedAt = 5, metadata = "{}" });
        Assert.Equal(snapshot, _h.Cli("SELECT * FROM ClientNotebook; SELECT * FROM ClientNote;"));
        Assert.Equal("{\"name\":\"n\"}", before.metadata);

        // A note whose notebook is not on the device is not stored, and media of a note that is missing neither.
        Db.StoreNoteFromServer(new Note { noteId = 801, notebookId = 999, metadata = "{}" });
        var orphan = new NoteContent { notecontentId = 950, noteId = 801, medias = new() { new ContentMedia { mediaType = MediaTypes.image_summary } } };
        Db.StoreNoteContentMediaFromServer(orphan, new NotePayload());
        // The counts are those of the first service note alone: one note, one content and three
        // media.
        Assert.Equal(new[] { "1", "1", "3" }, _h.Cli("SELECT (SELECT COUNT(*) FROM ClientNote), (SELECT COUNT(*) FROM ClientNoteContent), (SELECT COUNT(*) FROM ClientContentMedia);").Single());

        // Again for the same content: one row per type, refreshed; a media without bytes keeps the stored ones.
        var again = new NotePayload();
        var nc = new NoteContent { notecontentId = 900, noteId = 800, medias = new()
        {
            new ContentMedia { notemediaId = 9101, mediaType = MediaTypes.image_summary, metadata = "{\"v\":2}", binaryName = again.SetPayload("image_summary", true, new byte[] { 1, 2, 3 }) },
            new ContentMedia { notemediaId = 9102, mediaType = MediaTypes.image_raw, metadata = "{\"v\":2}" },
        } };
        // Rows are matched by content and media type, not by media id, so 9001 becomes 9101 and
        // 9002 becomes 9102. The scene_raw is missing from this delivery and stays as 9003.
        Db.StoreNoteContentMediaFromServer(nc, again);
        Assert.Equal(new[] { "image_raw|9102", "image_summary|9101", "scene_raw|9003" },
            _h.Cli("SELECT mediaType, notemediaId FROM ClientContentMedia ORDER BY mediaType;").Select(r => string.Join('|', r)));
        Assert.Equal(new byte[] { 1, 2, 3 }, Db.GetClientContentMediaWithNotemediaId(9101)!.notemedia_data);
        var kept = Db.GetClientContentMediaWithNotemediaId(9102)!;
        Assert.Equal(NoteFixtures.Bytes(200, 2), kept.notemedia_data);
        Assert.Equal("{\"v\":2}", kept.metadata);

        // A kept notebook marks all its notes as kept; an unknown notebook reads as not kept.
        _h.Cli("UPDATE ClientNotebook SET keepLocally=1 WHERE notebookId=700;");
        Assert.Equal(1, Db.GetClientNoteSync(700).Single().keepLocally);
        // No notebook 555 exists, so the note has no parent to read the flag from and must still
        // be listed.
        _h.Cli("UPDATE ClientNote SET notebookId=555 WHERE noteId=800;");
        Assert.Equal(0, Db.GetClientNoteSync(555).Single().keepLocally);
        // The creation time is 1000 from the first store, not the 5 of the repeated one.
        Assert.Equal(new[] { (700L, 1000L) }, Db.GetClientNotebookSync().Select(r => (r.notebookId, r.createdAt)));
        Assert.Equal(800, Db.GetClientNoteWithCreatedAt(2000)!.noteId);
        Assert.Null(Db.GetClientNotebookWithCreatedAt(1));
    }

    [Fact]
    public void Values_reach_queries_as_parameters_never_as_sql_text()
    {
        // Metadata is enciphered before it is stored, so these names test less than the media type
        // below, which is stored as plain text and also used to look for an existing row.
        var notebook = NoteFixtures.Notebook("x'); DROP TABLE ClientNote; --");
        Db.CreateOfflineNotebook(notebook);
        Db.StoreNotebookFromServer(new Notebook { notebookId = 5, metadata = "'; DELETE FROM ClientNotebook; --" }, false);
        var nc = new NoteContent { notecontentId = 1, noteId = 2, medias = new() { new ContentMedia { mediaType = "image_summary' OR '1'='1" } } };
        Db.StoreNoteFromServer(new Note { noteId = 2, notebookId = 5 });
        Db.StoreNoteContentMediaFromServer(nc, new NotePayload());
        // Two notebooks show that neither text ran as SQL, and the media type comes back character
        // by character, quotes included.
        Assert.Equal(new[] { "2", "1", "1" }, _h.Cli("SELECT (SELECT COUNT(*) FROM ClientNotebook), (SELECT COUNT(*) FROM ClientNote), (SELECT COUNT(*) FROM ClientContentMedia);").Single());
        Assert.Equal("image_summary' OR '1'='1", _h.Cli("SELECT mediaType FROM ClientContentMedia;")[0][0]);
    }

    [Fact]
    public void Pages_of_a_notebook_read_in_turn_give_the_whole_list_once_though_notes_go_between_them()
    {
        var notebook = NoteFixtures.Notebook("Paged", 1000);
        Db.CreateOfflineNotebook(notebook);
        // Equal creation times in pairs: the order falls back on the row's key, newest first.
        for (var i = 0; i < 23; i++) Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_000 + i / 2, "n" + i, pictureSize: 16), notebook, false);
        string Name(ClientNote n) => MetadataJson.TryDeserialize<NoteMetadata>(n.metadata)!.name!;
        var whole = Db.GetNotesForScreenView(notebook.clientNotebookId).Select(Name).ToList();
        Assert.Equal(23, whole.Count);

        var read = new List<string>();
        // The loop has no condition of its own: an empty page ends it. The offset grows by the
        // rows received, not by the page size, so a short last page is counted correctly.
        for (var offset = 0; ;)
        {
            var page = Db.GetNotesForScreenView(notebook.clientNotebookId, offset, 5);
            if (page.Count == 0) break;
            read.AddRange(page.Select(Name));
            offset += page.Count;
            // A note of a later page is deleted while the list is being read: it is not shown, and nothing twice.
            if (offset == 10) Db.DeleteNote(Db.GetNotesForScreenView(notebook.clientNotebookId).Single(n => Name(n) == "n2").noteId, true);
        }
        // The 22 remaining notes arrive in pages of 5, 5, 5, 5 and 2, in the order of the list
        // taken before the deletion.
        Assert.Equal(whole.Where(n => n != "n2"), read);

        // A page asked for out of turn is read by its offset.
        Assert.Equal(whole.Where(n => n != "n2").Skip(4).Take(3), Db.GetNotesForScreenView(notebook.clientNotebookId, 4, 3).Select(Name));
    }
}
