/*
 * Checks how the notes database file is created, migrated to version 3, closed, reopened, set
 * aside when damaged and deleted. Each test prepares a file through LegacyFixtures or the
 * component itself, lets an operation open it, and compares what the component reads with what the
 * sqlite3 tool sees in the same file. Triggers planted in the file make a migration fail at a
 * chosen statement, and dropping them lets the same component try again. AssertMigratedNotes holds
 * the checks that the successful migrations of files with notes share.
 */
using QOV;
using SQLite;

namespace SelvioTests.notes;

public class NotesDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// data folder and no database file in it.
    /// </summary>
    private readonly NotesDbHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Each entry reads "name type key", where key is 1 for the primary key column and 0 otherwise.
    /// The order counts too, since the arrays are compared element by element.
    /// </summary>
    private static readonly Dictionary<string, string[]> ExpectedColumns = new()
    {
        ["ClientNotebook"] = new[] { "clientNotebookId integer 1", "uploadWhenOnline integer 0", "deleteWhenOnline integer 0", "updateWhenOnline integer 0", "keepLocally integer 0", "lastOpenTime bigint 0", "onSyncronization integer 0", "notebookId bigint 0", "createdAt bigint 0", "updatedAt bigint 0", "metadata varchar 0" },
        ["ClientNote"] = new[] { "clientNoteId integer 1", "clientNotebookId integer 0", "uploadWhenOnline integer 0", "deleteWhenOnline integer 0", "updateWhenOnline integer 0", "keepLocally integer 0", "noteId bigint 0", "notebookId bigint 0", "createdAt bigint 0", "updatedAt bigint 0", "metadata varchar 0" },
        ["ClientNoteContent"] = new[] { "clientNotecontentId integer 1", "clientNoteId integer 0", "notecontentId bigint 0", "noteId bigint 0", "createdAt bigint 0", "updatedAt bigint 0", "metadata varchar 0" },
        ["ClientContentMedia"] = new[] { "clientContentMediaId integer 1", "clientNotecontentId integer 0", "notemedia_data blob 0", "notecontentId bigint 0", "notemediaId bigint 0", "mediaType varchar 0", "mediaFormat varchar 0", "mediaBeginTimestamp bigint 0", "mediaEndTimestamp bigint 0", "createdAt bigint 0", "updatedAt bigint 0", "metadata varchar 0" },
        ["DatabaseVersion"] = new[] { "id integer 1", "version integer 0" },
        ["ChatTable"] = new[] { "json varchar 0" },
    };

    [Fact]
    public void New_file_has_the_tables_columns_types_and_indexes_and_version_3()
    {
        Assert.EndsWith("/clientnotes.db", _h.Db.GetDatabaseFilename());
        Assert.False(File.Exists(_h.File));
        // Nothing has opened the database yet: storing a chat has to create the file and its
        // tables by itself.
        _h.Db.StoreChat("{\"m\":1}", 42);
        Assert.NotNull(_h.Db.connection);

        foreach (var (table, columns) in ExpectedColumns)
        {
            var info = _h.Cli($"PRAGMA table_info({table});").Select(r => $"{r[1]} {r[2]} {r[5]}").ToArray();
            Assert.Equal(columns, info, StringComparer.OrdinalIgnoreCase);
        }
        foreach (var table in new[] { "ClientNotebook", "ClientNote", "ClientNoteContent", "ClientContentMedia" })
        {
            var sql = _h.Cli($"SELECT sql FROM sqlite_master WHERE name='{table}';")[0][0];
            Assert.Contains("primary key autoincrement not null", sql);
            // The declared types as written, not only their affinity.
            Assert.Contains("\"createdAt\" bigint", sql);
            Assert.Contains("\"metadata\" varchar", sql);
        }
        // Names that begin with sqlite_ belong to indexes SQLite makes on its own, so the filter
        // leaves them out.
        var indexes = _h.Cli("SELECT name, tbl_name FROM sqlite_master WHERE type='index' AND name NOT LIKE 'sqlite_%' ORDER BY name;")
            .Select(r => $"{r[0]} on {r[1]}").ToArray();
        // SQLite sorts these names by byte value: "ClientNoteContent_" comes before "ClientNote_"
        // because 'C' (67) is below '_' (95). A renamed index may therefore need another place in
        // this list.
        Assert.Equal(new[] { "ClientContentMedia_clientNotecontentId on ClientContentMedia", ClientNoteDB.ThumbnailIndex + " on ClientContentMedia", "ClientNoteContent_clientNoteId on ClientNoteContent", "ClientNote_clientNotebookId on ClientNote" }, indexes);
        // The thumbnail index holds only the media rows that are stored thumbnails.
        Assert.EndsWith("WHERE ClientContentMedia.mediaType = 'image_summary' AND ClientContentMedia.notemedia_data IS NOT NULL",
            _h.Cli($"SELECT sql FROM sqlite_master WHERE name='{ClientNoteDB.ThumbnailIndex}';")[0][0]);
        Assert.Equal(new[] { new[] { "3" } }, _h.Cli("SELECT version FROM DatabaseVersion;"));
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM ClientNotebook;")[0][0]);
    }

    /// <summary>
    /// A version table without rows and no version table at all must both be taken for a file that
    /// was never migrated.
    /// </summary>
    [Theory]
    [InlineData(LegacyFixtures.VersionTable.Empty)]
    [InlineData(LegacyFixtures.VersionTable.Missing)]
    public void Plain_file_reaches_version_3_enciphered_with_nothing_lost(LegacyFixtures.VersionTable versionTable)
    {
        LegacyFixtures.WritePlain(_h.File, versionTable);
        _h.Db.CheckAndOpenIfClosed();
        // Taken straight after the migration, so that the second opening below can be compared
        // with it, cipher text included.
        var before = Snapshot();

        AssertMigratedNotes(LegacyFixtures.NoteTexts, LegacyFixtures.ContentTexts);
        for (var m = 0; m < 3; m++)
        {
            var stored = _h.Db.connection!.ExecuteScalar<byte[]>("SELECT notemedia_data FROM ClientContentMedia WHERE notemediaId=?", 300 + m);
            // The stored size is 36 bytes plus whole 32-byte blocks, with at least one byte of
            // padding: 100 plain bytes would take 36 + 32 * 4 = 164, and 64 would take 36 + 32 * 3
            // = 132.
            Assert.Equal(36 + 32 * (LegacyFixtures.Media(m).Length / 32 + 1), stored.Length);
            Assert.Equal(LegacyFixtures.Media(m), EncryptHelper.DecryptBytes(stored));
        }
        // Empty metadata stays an empty string in the three media rows; it is not turned into
        // cipher text.
        Assert.Equal("3", _h.Cli("SELECT COUNT(*) FROM ClientContentMedia WHERE metadata = '';")[0][0]);
        // The old content column holds no plain text either.
        foreach (var row in _h.Cli("SELECT metadata_data FROM ClientNoteContent WHERE metadata_data <> '';"))
            Assert.DoesNotContain("description", row[0]);

        // A second opening finds the current version and changes nothing.
        _h.Loop.NotifyPause(true);
        Assert.Null(_h.Db.connection);
        _h.Db.CheckAndOpenIfClosed();
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Plain_migration_that_fails_half_way_changes_nothing_and_converts_once_later()
    {
        LegacyFixtures.WritePlain(_h.File, LegacyFixtures.VersionTable.Empty);
        var untouched = NotesDbHarness.Sqlite3(_h.File, "SELECT metadata FROM ClientNote ORDER BY clientNoteId;");
        // The trigger aborts the update of the third picture's bytes, so the failure falls inside
        // the migration. The message stands in the database, not in the component, which has to
        // cope with it as with any SQLite error.
        NotesDbHarness.Sqlite3(_h.File, "CREATE TRIGGER stop BEFORE UPDATE OF notemedia_data ON ClientContentMedia WHEN OLD.notemediaId = 302 BEGIN SELECT RAISE(ABORT, 'disk trouble'); END;");

        _h.Db.CheckAndOpenIfClosed();
        // A failed migration does not throw to the caller; a null connection is the sign that the
        // database is not open.
        Assert.Null(_h.Db.connection);
        Assert.Equal(untouched, _h.Cli("SELECT metadata FROM ClientNote ORDER BY clientNoteId;"));
        // The version row must be undone together with the data. If it stayed, the next opening
        // would take the plain texts for converted ones.
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM DatabaseVersion;")[0][0]);
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM ClientNotebook;")[0][0]);

        _h.Cli("DROP TRIGGER stop;");
        // The same component tries again, so a failure must not leave it in a state that blocks
        // later openings.
        _h.Db.CheckAndOpenIfClosed();
        AssertMigratedNotes(LegacyFixtures.NoteTexts, LegacyFixtures.ContentTexts);
        Assert.Equal(LegacyFixtures.Media(2),
            EncryptHelper.DecryptBytes(_h.Db.connection!.ExecuteScalar<byte[]>("SELECT notemedia_data FROM ClientContentMedia WHERE notemediaId=302")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Legacy_cipher_file_reaches_version_3_with_nothing_lost(int version)
    {
        const string damaged = "not a stored value";
        // The extra note's text cannot be deciphered with any key. The migration has to carry it
        // over instead of failing or dropping the row.
        LegacyFixtures.WriteLegacyCipher(_h.File, version, withNotes: true, damagedNoteText: damaged);
        _h.Db.CheckAndOpenIfClosed();

        // The damaged note counts as the one extra: it must sit in the migrated notebook like the
        // others, but its text is checked separately below, where it has to be unchanged.
        AssertMigratedNotes(LegacyFixtures.AsciiNoteTexts, LegacyFixtures.AsciiContentTexts, extraNotes: 1);
        Assert.Equal(damaged, _h.Db.connection!.ExecuteScalar<string>("SELECT metadata FROM ClientNote WHERE noteId=99"));
        // Notebook 77 was in the file before. It keeps its id and gets its text converted, while
        // the notes move to the new notebook.
        var oldNotebook = _h.Db.connection.ExecuteScalar<string>("SELECT metadata FROM ClientNotebook WHERE notebookId=77");
        Assert.Equal(LegacyFixtures.OldNotebookText, EncryptHelper.DecryptString(oldNotebook));
        for (var m = 0; m < 3; m++)
            Assert.Equal(LegacyFixtures.Media(m),
                EncryptHelper.DecryptBytes(_h.Db.connection.ExecuteScalar<byte[]>("SELECT notemedia_data FROM ClientContentMedia WHERE notemediaId=?", 300 + m)));
    }

    [Fact]
    public void Legacy_migration_that_fails_at_its_last_step_is_undone_and_converts_once_later()
    {
        LegacyFixtures.WriteLegacyCipher(_h.File, 2, withNotes: true);
        // Blocking the update of the version row lets the conversion do its work before it fails.
        // The checks below then pass only if that work and the version change share one
        // transaction.
        NotesDbHarness.Sqlite3(_h.File, "CREATE TRIGGER stop BEFORE UPDATE ON DatabaseVersion BEGIN SELECT RAISE(ABORT, 'disk trouble'); END;");
        var untouched = NotesDbHarness.Sqlite3(_h.File, "SELECT metadata, notebookId, updatedAt FROM ClientNote ORDER BY clientNoteId;");

        _h.Db.CheckAndOpenIfClosed();
        Assert.Null(_h.Db.connection);
        Assert.Equal(untouched, _h.Cli("SELECT metadata, notebookId, updatedAt FROM ClientNote ORDER BY clientNoteId;"));
        // The one notebook left is the old one; the notebook made for the migrated notes was
        // rolled back with the rest.
        Assert.Equal("1", _h.Cli("SELECT COUNT(*) FROM ClientNotebook;")[0][0]);

        _h.Cli("DROP TRIGGER stop;");
        _h.Db.CheckAndOpenIfClosed();
        AssertMigratedNotes(LegacyFixtures.AsciiNoteTexts, LegacyFixtures.AsciiContentTexts);
    }

    /// <summary>
    /// The notebook for migrated notes is made only when there are notes to put in it. The count of
    /// 1 below is the notebook the file already had, and its text is converted all the same.
    /// </summary>
    [Fact]
    public void Version_2_file_without_notes_gets_no_notebook_but_converted_texts()
    {
        LegacyFixtures.WriteLegacyCipher(_h.File, 2, withNotes: false);
        _h.Db.CheckAndOpenIfClosed();
        var db = _h.Db.connection!;
        Assert.Equal(3, db.ExecuteScalar<int>("SELECT version FROM DatabaseVersion"));
        Assert.Equal(1, db.ExecuteScalar<int>("SELECT COUNT(*) FROM ClientNotebook"));
        Assert.Equal(LegacyFixtures.OldNotebookText, EncryptHelper.DecryptString(db.ExecuteScalar<string>("SELECT metadata FROM ClientNotebook")));
        Assert.Equal(LegacyFixtures.AsciiContentTexts[0], EncryptHelper.DecryptString(db.ExecuteScalar<string>("SELECT metadata FROM ClientNoteContent")));
    }

    [Fact]
    public void Old_file_waits_for_the_note_key_before_it_is_migrated()
    {
        LegacyFixtures.WriteLegacyCipher(_h.File, 2, withNotes: true);
        var untouched = NotesDbHarness.Sqlite3(_h.File, "SELECT metadata FROM ClientNote ORDER BY clientNoteId;");
        // The key is static state shared by the whole process; the harness puts the earlier value
        // back when it is disposed.
        InitializationManager._clientNotePassword = null;
        _h.Db.CheckAndOpenIfClosed();
        // Without the key the opening gives up before it changes anything, so the file still says
        // version 2 and a later opening with the key can do the whole conversion.
        Assert.Null(_h.Db.connection);
        Assert.Equal(untouched, _h.Cli("SELECT metadata FROM ClientNote ORDER BY clientNoteId;"));
        Assert.Equal("2", _h.Cli("SELECT version FROM DatabaseVersion;")[0][0]);

        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        _h.Db.CheckAndOpenIfClosed();
        AssertMigratedNotes(LegacyFixtures.AsciiNoteTexts, LegacyFixtures.AsciiContentTexts);
    }

    [Fact]
    public void Pause_and_quit_close_and_the_next_operation_reopens_without_migrating()
    {
        LegacyFixtures.WriteLegacyCipher(_h.File, 2, withNotes: true);
        _h.Db.CheckAndOpenIfClosed();
        // Only going into pause closes the database; the notification for coming back leaves the
        // connection as it is.
        _h.Loop.NotifyPause(false);
        Assert.NotNull(_h.Db.connection);
        _h.Loop.NotifyPause(true);
        Assert.Null(_h.Db.connection);
        // No explicit opening is needed: reading a chat reopens the file, and a missing history
        // reads as an empty string.
        Assert.Equal("", _h.Db.RestoreChat(5));
        Assert.NotNull(_h.Db.connection);
        // Negative ids belong to notebooks the service does not know. A second one here would mean
        // that reopening had migrated the file again.
        Assert.Equal("1", _h.Cli("SELECT COUNT(*) FROM ClientNotebook WHERE notebookId < 0;")[0][0]);
        _h.Loop.NotifyQuit();
        Assert.Null(_h.Db.connection);
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_once_and_an_empty_one_serves_every_later_operation(string damage)
    {
        _h.Db.StoreChat("{\"kept\":1}", 5);
        // Closing first makes the bytes on disk complete and releases the file, so that it can be
        // overwritten.
        _h.Db.CloseDB();
        var good = File.ReadAllBytes(_h.File);
        // The cast wraps at 256: the values run 7, 38, 69 and so on, up to 255 at index 8, then
        // 30. The file therefore does not begin with SQLite's header text.
        byte[] damaged = damage == "garbage"
            ? Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray()
            : good[..100]; // the header survives, the schema page does not
        File.WriteAllBytes(_h.File, damaged);
        var errors = new List<string>();
        void OnError(UserFacingText? m, float s, bool sound) { if (m != null) errors.Add(m.TextForDisplay()); }
        // The event is static, so the handler would outlive this test and collect other tests'
        // errors unless the finally block removes it.
        CoreEventErrorClass.coreEventError += OnError;
        try
        {
            _h.Db.StoreChat("{\"new\":1}", 6);
            Assert.Equal("{\"new\":1}", _h.Db.RestoreChat(6));
            // Closing and storing again makes the component open the replacement file, which must
            // not be set aside in its turn.
            _h.Db.CloseDB();
            _h.Db.StoreChat("{\"again\":1}", 6);
        }
        finally
        {
            CoreEventErrorClass.coreEventError -= OnError;
        }

        // Exactly one file may carry the mark, and its bytes must equal the damaged ones, so that
        // the user's data stays available for a rescue.
        var aside = Assert.Single(Directory.GetFiles(_h.DataDir, "clientnotes.db." + ClientNoteDB.DamagedMark + "-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(errors, e => e.Contains("notes database was damaged", StringComparison.Ordinal));
        Assert.Equal("3", _h.Cli("SELECT version FROM DatabaseVersion;")[0][0]);
    }

    [Fact]
    public void Deleting_removes_the_file_and_closes_only_when_there_is_a_file()
    {
        // With no file yet, the deletion has nothing to do and must not fail.
        _h.Db.DeleteClientNoteDB();
        _h.Db.CheckAndOpenIfClosed();
        var open = _h.Db.connection;
        // The file goes while the connection is open. The component then finds nothing to delete
        // and keeps its connection, which the same-object check proves.
        File.Delete(_h.File);
        _h.Db.DeleteClientNoteDB();
        Assert.Same(open, _h.Db.connection);

        // The old connection points to a file that is gone, so it has to be closed before the next
        // store can create a new one.
        _h.Db.CloseDB();
        _h.Db.StoreChat("{}", 1);
        _h.Db.DeleteClientNoteDB();
        Assert.Null(_h.Db.connection);
        Assert.False(File.Exists(_h.File));
        // After a deletion the next read creates a fresh file at version 3, in which no chat is
        // found.
        Assert.Equal("", _h.Db.RestoreChat(1));
        Assert.Equal("3", _h.Cli("SELECT version FROM DatabaseVersion;")[0][0]);
    }

    [Fact]
    public void Chat_history_reads_back_only_in_its_session_and_is_replaced()
    {
        _h.Db.StoreChat("{\"lines\":[\"first\"]}", 1234);
        _h.Db.StoreChat("{\"lines\":[\"second\"]}", 1234);
        Assert.Equal("{\"lines\":[\"second\"]}", _h.Db.RestoreChat(1234));
        // Under another session's key a value can still end in valid padding (about one in 256): it reads as
        // another session's history all the same.
        Assert.All(Enumerable.Range(1, 2000).Where(id => id != 1234), id => Assert.Equal("", _h.Db.RestoreChat(id)));
        // Session id 0 gives null, unlike a foreign session, which gives an empty string.
        Assert.Null(_h.Db.RestoreChat(0));
        var rows = _h.Cli("SELECT json FROM ChatTable;");
        Assert.Single(rows);
        Assert.DoesNotContain("second", rows[0][0]);
        // The text has 20 characters at two bytes each, so 40 bytes: 36 + 32 * (40 / 32 + 1) = 100
        // bytes before Base64.
        Assert.Equal(36 + 32 * ("{\"lines\":[\"second\"]}".Length * 2 / 32 + 1), Convert.FromBase64String(rows[0][0]).Length);

        // Storing an empty text also ends the earlier history: reading gives null afterwards, not
        // the "second" lines.
        _h.Db.StoreChat("", 1234);
        Assert.Null(_h.Db.RestoreChat(1234));
    }

    /// <summary>One "Migrated notes" notebook, flagged for upload with its temporary id, holds every note.</summary>
    private void AssertMigratedNotes(string[] noteTexts, string[] contentTexts, int extraNotes = 0)
    {
        var db = _h.Db.connection!;
        Assert.Equal(3, db.ExecuteScalar<int>("SELECT version FROM DatabaseVersion"));
        // Ids from the service are positive, so this leaves out notebook 77 of the old cipher
        // files.
        var migrated = db.Query<ClientNotebook>("SELECT * FROM ClientNotebook WHERE notebookId <= 0");
        var notebook = Assert.Single(migrated);
        // The temporary id is the negated row key: a notebook in row 2 has notebookId -2 until the
        // service gives it a real one.
        Assert.Equal(-notebook.clientNotebookId, notebook.notebookId);
        Assert.Equal(1, notebook.uploadWhenOnline);
        var meta = NotebookMetadata.ConvertFromJsonToNotebookMetadata(EncryptHelper.DecryptString(notebook.metadata));
        Assert.Equal("Migrated notes", meta.name);
        Assert.NotNull(meta.timeZone);
        Assert.Null(meta.description);

        var notes = db.Query<ClientNote>("SELECT * FROM ClientNote ORDER BY clientNoteId");
        Assert.Equal(noteTexts.Length + extraNotes, notes.Count);
        // Both links, the local key and the notebook id, must point to the new notebook, in the
        // extra note as well, and updatedAt is 0.
        Assert.All(notes, n => Assert.Equal((notebook.clientNotebookId, notebook.notebookId, 0L), (n.clientNotebookId, n.notebookId, n.updatedAt)));
        for (var i = 0; i < noteTexts.Length; i++)
        {
            // The fixtures number notes from 100 and creation times from 1000, so position i also
            // proves that the rows kept their order and were not mixed up.
            Assert.Equal(100 + i, notes[i].noteId);
            Assert.Equal(1000 + i, notes[i].createdAt);
            Assert.DoesNotContain("name", notes[i].metadata);
            Assert.Equal(noteTexts[i], EncryptHelper.DecryptString(notes[i].metadata));
        }
        var contents = db.Query<ClientNoteContent>("SELECT * FROM ClientNoteContent ORDER BY clientNotecontentId");
        // An empty content text may decipher to null, which counts as equal to the fixture's empty
        // string.
        for (var i = 0; i < contentTexts.Length; i++)
            Assert.Equal(contentTexts[i], EncryptHelper.DecryptString(contents[i].metadata) ?? "");
    }

    /// <summary>
    /// Puts four tables into one list for a plain comparison. The letter in front names the table,
    /// zeros fill the columns a table lacks, and hex() turns the picture bytes into text that
    /// survives the command-line output.
    /// </summary>
    private List<string[]> Snapshot() =>
        _h.Cli("SELECT 'n', clientNoteId, clientNotebookId, notebookId, updatedAt, metadata FROM ClientNote UNION ALL " +
               "SELECT 'b', clientNotebookId, 0, notebookId, updatedAt, metadata FROM ClientNotebook UNION ALL " +
               "SELECT 'c', clientNotecontentId, 0, 0, 0, metadata FROM ClientNoteContent UNION ALL " +
               "SELECT 'm', clientContentMediaId, 0, 0, 0, hex(notemedia_data) FROM ClientContentMedia;");
}
