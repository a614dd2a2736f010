/*
 * Feeds hand-built payloads and catalogs to the synchronisation component and checks what is left
 * in the notes database. The constructor attaches that component to the database's own owner,
 * links the two and steps the loop once before a test body runs. State is arranged through the
 * database component or through payloads handed to HandleNotesUpdate; HandleSyncPayload then
 * compares a catalog with what is stored. Results are read back through the component's queries,
 * the two lists of ids still to fetch, and plain SQL on the file.
 */
using Engine;
using QOV;
using SelvioDevServer.Faults;
using SelvioDevServer.Notes;

namespace SelvioTests.notes;

/// <summary>
/// The synchronisation in the faults where notes went missing: a key not loaded yet, a stop between a note and
/// its content, a notebook deleted elsewhere around notes not sent from here, and catalogs that do not add up.
/// On the database component with the catalog handling beside it; nothing leaves the device.
/// </summary>
public sealed class NotesLossTests : IDisposable
{
    private readonly NotesDbHarness _h = new();
    private readonly NoteDBSync _sync;

    public NotesLossTests()
    {
        _sync = _h.Db.Owner.AddComponent<NoteDBSync>();
        _sync._clientNoteDB = _h.Db;
        _h.Loop.Step();
    }

    public void Dispose() => _h.Dispose();

    private ClientNoteDB Db => _h.Db;

    /// <summary>
    /// Reads the first column of the first row, so the query must yield a row holding a whole
    /// number; a COUNT does so even on an empty table.
    /// </summary>
    private int Count(string sql) => int.Parse(_h.Cli(sql)[0][0]);

    /// <summary>A notebook that came from the service, with one of its notes and that note's thumbnail.</summary>
    private void ServiceNotebookWithNote(long notebookId, long noteId)
    {
        // The notebook is stored first, so the note that follows finds a holder with the same
        // service id.
        Db.StoreNotebookFromServer(new Notebook { notebookId = notebookId, createdAt = 100, updatedAt = 100, metadata = "{\"name\":\"site\"}" }, false);
        _sync.HandleNotesUpdate(ServiceNote(notebookId, noteId, 200));
    }

    /// <summary>
    /// Content and media ids are derived from the note's id: note 600 has content 601 and media
    /// 602, which is why a test can look up 602 in SQL.
    /// </summary>
    private static NotePayload ServiceNote(long notebookId, long noteId, long updatedAt)
    {
        var payload = new NotePayload();
        var media = new ContentMedia
        {
            notemediaId = noteId + 2, notecontentId = noteId + 1, mediaType = MediaTypes.image_summary, mediaFormat = MediaFormats.jpg, metadata = "{}",
        };
        // SetPayload puts the bytes in the payload and returns the name the media refers to them
        // by; without that name the media row would have no link to its 500 bytes.
        media.binaryName = payload.SetPayload(MediaTypes.image_summary, true, NoteFixtures.Bytes(500, 9));
        payload.notes!.Add(new Note
        {
            noteId = noteId, notebookId = notebookId, createdAt = 150, updatedAt = updatedAt, metadata = "{\"name\":\"from the service\"}",
            contents = [new NoteContent { notecontentId = noteId + 1, noteId = noteId, createdAt = 150, updatedAt = updatedAt, metadata = "{}", medias = [media] }],
        });
        return payload;
    }

    [Fact]
    public void Before_the_note_key_has_loaded_nothing_is_listed_and_nothing_is_deleted()
    {
        var notebook = NoteFixtures.Notebook("Unsent");
        Assert.True(Db.CreateOfflineNotebook(notebook));
        for (var i = 0; i < 4; i++) Db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_100 + i), notebook, upload: true);

        // The key is static, so clearing it affects the open database at once, with the rows
        // already written.
        InitializationManager._clientNotePassword = null;
        Assert.Empty(Db.GetNotebooks());
        Assert.Empty(Db.GetNotesForScreenView(notebook.clientNotebookId));
        // A lookup by creation time throws here instead of returning null, since null is its
        // answer for a note that does not exist, and a caller could take the stored note for a
        // missing one.
        Assert.Throws<NoteKeyMissingException>(() => Db.GetClientNotebookWithCreatedAt(notebook.createdAt));
        Assert.Throws<NoteKeyMissingException>(() => Db.GetClientNoteWithCreatedAt(1_700_000_000_100));
        Assert.False(Db.TryReadFromClientDB(new ClientNote { clientNoteId = 1, noteId = -1 }, new NotecontentPayload()));

        // The same key has to come back, as the rows were written under it; the full lists then
        // show that the empty ones came from the missing key and not from lost rows.
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        Assert.Equal("Unsent", NotebookMetadata.ConvertFromJsonToNotebookMetadata(Db.GetNotebooks().Single().metadata).name);
        Assert.Equal(4, Db.GetNotesForScreenView(notebook.clientNotebookId).Count);
        // Four notes created alike leave 12 media rows, three for each.
        Assert.Equal(12, Count("SELECT COUNT(*) FROM ClientContentMedia;"));
    }

    [Fact]
    public void A_note_stopped_before_its_media_were_stored_is_fetched_again_by_the_next_catalog()
    {
        Db.StoreNotebookFromServer(new Notebook { notebookId = 500, createdAt = 100, updatedAt = 100 }, false);
        // The file refuses the media, as a stop between the note and its media leaves it.
        Db.connection!.Execute("CREATE TRIGGER refuse BEFORE INSERT ON ClientContentMedia BEGIN SELECT RAISE(ABORT, 'stopped'); END;");
        // The refused insert must not surface as an exception: the call returns normally, and only
        // the missing media row tells of the stop.
        _sync.HandleNotesUpdate(ServiceNote(500, 600, 900));
        Db.connection.Execute("DROP TRIGGER refuse;");
        Assert.Equal(0, Count("SELECT COUNT(*) FROM ClientContentMedia;"));

        // The catalog gives the same time, 900, as the interrupted note carried. Had that time
        // been kept for the incomplete note, it would look current and 600 would not be queued.
        Assert.True(_sync.HandleSyncPayload(new CatalogPayload
        {
            noteCatalogs = [new NoteCatalogItems { notebookId = 500, noteid = [600], createdat = [150], updatedat = [900] }],
        }));
        Assert.Equal(new long[] { 600 }, _sync.notesNeedingUpdate[500]);

        _sync.HandleNotesUpdate(ServiceNote(500, 600, 900));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM ClientContentMedia WHERE notemediaId=602 AND notemedia_data IS NOT NULL;"));
        Assert.Equal("900", _h.Cli("SELECT updatedAt FROM ClientNote WHERE noteId=600;")[0][0]);
    }

    [Fact]
    public void A_notebook_deleted_on_another_device_keeps_the_notes_not_sent_from_here_and_says_so()
    {
        ServiceNotebookWithNote(500, 600);
        var holder = Db.GetClientNotebookWithNotebookId(500)!;
        // Two kinds of local note are added, one waiting for upload and one meant to stay on the
        // device; both have to survive the notebook's removal.
        Db.CreateOfflineNote(NoteFixtures.ViewNote(holder, 1_700_000_000_300, "unsent"), holder, upload: true);
        Db.CreateOfflineNote(NoteFixtures.ViewNote(holder, 1_700_000_000_400, "device only"), holder, upload: false);

        // The catalog no longer lists the notebook.
        Assert.True(_sync.HandleSyncPayload(new CatalogPayload { notebookCatalog = new NotebookCatalogItems() }));

        var kept = _h.Cli($"SELECT notebookId, uploadWhenOnline, deleteWhenOnline FROM ClientNotebook WHERE clientNotebookId={holder.clientNotebookId};").Single();
        // The kept notebook gives up service id 500 for its negated client id, for example -1 for
        // client id 1, and is marked for upload and not for deletion.
        Assert.Equal(new[] { (-holder.clientNotebookId).ToString(), "1", "0" }, kept);
        var names = Db.GetNotesForScreenView(holder.clientNotebookId).Select(n => MetadataJson.TryDeserialize<NoteMetadata>(n.metadata)!.name).Order();
        Assert.Equal(new[] { "device only", "unsent" }, names);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM ClientNote WHERE noteId=600;"));
        // The notes have to follow the notebook to its new id; one still pointing at 500 would
        // belong to a notebook that is gone.
        Assert.Equal(0, Count($"SELECT COUNT(*) FROM ClientNote WHERE clientNotebookId={holder.clientNotebookId} AND notebookId<>{-holder.clientNotebookId};"));
        Assert.Equal(ClientNoteDB.KeptNotesNotice, Assert.Single(_h.Told));

        // Without unsent notes the notebook simply goes.
        ServiceNotebookWithNote(501, 601);
        Assert.True(_sync.HandleSyncPayload(new CatalogPayload { notebookCatalog = new NotebookCatalogItems() }));
        Assert.Null(Db.GetClientNotebookWithNotebookId(501));
        // Still the one notice from before: the kept notebook is also absent from this second
        // empty catalog, yet causes no further message.
        Assert.Single(_h.Told);
    }

    /// <summary>
    /// The cases shorten each list in turn: two ids with one creation time, one id with two
    /// creation times, and two ids with no update times.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 500, 501 }, new long[] { 1 }, new long[] { 5, 6 })]
    [InlineData(new long[] { 500 }, new long[] { 1, 2 }, new long[] { 5 })]
    [InlineData(new long[] { 500, 501 }, new long[] { 1, 2 }, new long[0])]
    public void A_catalog_whose_lists_differ_in_length_is_refused_before_anything_changes(long[] ids, long[] created, long[] updated)
    {
        // None of the catalogs lists notebook 700 or note 800, so applying one even in part could
        // delete them; their survival shows that the lengths are checked first.
        ServiceNotebookWithNote(700, 800);
        Assert.False(_sync.HandleSyncPayload(new CatalogPayload
        {
            notebookCatalog = new NotebookCatalogItems { notebookid = ids.ToList(), createdat = created.ToList(), updatedat = updated.ToList() },
        }));
        Assert.False(_sync.HandleSyncPayload(new CatalogPayload
        {
            noteCatalogs = [new NoteCatalogItems { notebookId = 700, noteid = ids.ToList(), createdat = created.ToList(), updatedat = updated.ToList() }],
        }));
        Assert.Equal(new[] { "700" }, _h.Cli("SELECT notebookId FROM ClientNotebook;").Select(r => r[0]));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM ClientNote WHERE noteId=800;"));
        // Nothing may be queued either, or ids from a refused catalog would be requested later.
        Assert.Empty(_sync.notebooksNeedingUpdate);
        Assert.Empty(_sync.notesNeedingUpdate);
    }
}
