using Engine;
using QOV;
using SQLite;

public partial class ClientNoteDB
{
    public const string MigratedNotebookName = "Migrated notes";

    /// <summary>
    /// Brings a file from before the current layout up to it. Each path runs in one transaction and writes the
    /// current version with its last statement, so a run that stops half-way leaves nothing converted and the
    /// next opening starts from the same values: no value is ever converted twice.
    /// </summary>
    public void CheckVersionAndUpdate()
    {
        var db = connection;
        if (db == null) return;
        List<DatabaseVersion> rows;
        try
        {
            rows = db.Query<DatabaseVersion>("SELECT * FROM DatabaseVersion;");
        }
        catch (SQLiteException)
        {
            rows = new List<DatabaseVersion>();
        }
        if (rows.Count > 0 && rows[0].version >= CurrentVersion) return;

        var key = NotesServices.NotePassword();
        if (key == null || key.Length == 0)
        {
            // Without the note key every conversion would fail and the file would be stamped current with
            // its old values; leave it closed so the opening after the key exists migrates it.
            Debug.LogWarning("[ClientNoteDB] The notes database needs migrating but the note key is not set yet.");
            CloseDB();
            return;
        }

        try
        {
            if (rows.Count == 0) db.RunInTransaction(() => MigratePlainFile(db));
            else db.RunInTransaction(() => MigrateLegacyCipherFile(db, rows[0]));
        }
        catch (Exception e)
        {
            // Rolled back: the file is as it was. Working on it in the old layout would mix forms, so it stays
            // closed and the next operation opens it and tries again.
            Debug.LogWarning("[ClientNoteDB] Migrating the notes database failed: " + e.Message);
            CloseDB();
        }
    }

    /// <summary>A file from before versioning: every value is plain and goes straight to the current form.</summary>
    private static void MigratePlainFile(SQLiteConnection db)
    {
        var migratedNotebook = MoveNotesIntoMigratedNotebook(db);
        ConvertNoteTexts(db, EncryptHelper.EncryptString, keepFailedRows: false);
        ConvertNotebookTexts(db, EncryptHelper.EncryptString, migratedNotebook, keepFailedRows: false);

        if (ColumnExists(db, "ClientNoteContent", "metadata_data"))
        {
            db.Execute("UPDATE clientNoteContent SET metadata=metadata_data WHERE metadata IS NULL");
            // The old column keeps its copy, enciphered as well: nothing stays in the clear.
            foreach (var row in db.Query<UpdateNoteContentResult>("SELECT clientNotecontentId, metadata_data from ClientNoteContent"))
            {
                if (string.IsNullOrEmpty(row.metadata_data)) continue;
                db.Execute("UPDATE ClientNoteContent SET metadata_data=? WHERE clientNotecontentId = ?",
                    EncryptHelper.EncryptString(row.metadata_data), row.clientNotecontentId);
            }
        }
        ConvertContentTexts(db, EncryptHelper.EncryptString, keepFailedRows: false);

        db.Execute("UPDATE clientContentMedia SET metadata='' WHERE metadata IS NULL");
        foreach (var id in db.QueryScalars<int>("SELECT clientContentMediaId FROM ClientContentMedia WHERE metadata <> ''"))
        {
            var text = db.ExecuteScalar<string>("SELECT metadata FROM ClientContentMedia WHERE clientContentMediaId = ?", id);
            db.Execute("UPDATE ClientContentMedia SET metadata=? WHERE clientContentMediaId = ?", EncryptHelper.EncryptString(text), id);
        }
        // One blob at a time: a file of pictures does not fit in memory at once.
        foreach (var id in db.QueryScalars<int>("SELECT clientContentMediaId FROM ClientContentMedia WHERE notemedia_data IS NOT NULL"))
        {
            var row = db.Query<UpdateContentMediaResult>(
                "SELECT clientContentMediaId, notemedia_data from ClientContentMedia WHERE clientContentMediaId = ?", id)[0];
            if (row.notemedia_data == null || row.notemedia_data.Length == 0) continue;
            db.Execute("UPDATE ClientContentMedia SET notemedia_data=? WHERE clientContentMediaId = ?",
                EncryptHelper.EncryptBytes(row.notemedia_data), id);
        }

        db.Insert(new DatabaseVersion { version = CurrentVersion });
    }

    /// <summary>A file at version 1 or 2: texts are in the single-byte form, media bytes already enciphered.</summary>
    private static void MigrateLegacyCipherFile(SQLiteConnection db, DatabaseVersion versionRow)
    {
        static string? Convert(string? legacy) => EncryptHelper.EncryptString(EncryptHelper.DecryptString_ASCII(legacy));

        var migratedNotebook = MoveNotesIntoMigratedNotebook(db);
        ConvertNoteTexts(db, Convert, keepFailedRows: true);
        ConvertNotebookTexts(db, Convert, migratedNotebook, keepFailedRows: true);
        db.Execute("UPDATE clientContentMedia SET metadata='' WHERE metadata IS NULL");
        if (ColumnExists(db, "ClientNoteContent", "metadata_data"))
            db.Execute("UPDATE clientNoteContent SET metadata=metadata_data WHERE metadata IS NULL");
        ConvertContentTexts(db, Convert, keepFailedRows: true);

        versionRow.version = CurrentVersion;
        db.Update(versionRow);
    }

    /// <summary>
    /// Notes of an old file had no notebook of their own on this device: they all go into a new local
    /// notebook, flagged for upload, stored the way a notebook made on the device is. Returns its local id.
    /// </summary>
    private static int? MoveNotesIntoMigratedNotebook(SQLiteConnection db)
    {
        if (db.ExecuteScalar<int>("SELECT COUNT(*) FROM clientNote") < 1) return null;
        var metadata = new NotebookMetadata { name = MigratedNotebookName, timeZone = UnixTime.GetLocalTimeZone(DateTime.Now) };
        var now = UnixTime.GenerateCorrectedTimestamp();
        var notebook = new ClientNotebook(EncryptHelper.EncryptString(MetadataJson.Serialize(metadata)), now, now, 1);
        db.Insert(notebook);
        notebook.notebookId = -notebook.clientNotebookId;
        db.Update(notebook);
        db.Execute("UPDATE clientNote SET updatedAt=0, notebookId=?, clientNotebookId=?", notebook.notebookId, notebook.clientNotebookId);
        return notebook.clientNotebookId;
    }

    private static void ConvertNoteTexts(SQLiteConnection db, Func<string?, string?> convert, bool keepFailedRows)
    {
        foreach (var row in db.Query<UpdateNoteResult>("SELECT clientNoteId, metadata from ClientNote"))
        {
            if (string.IsNullOrEmpty(row.metadata)) continue;
            if (TryConvert(row.metadata, convert, keepFailedRows, out var converted))
                db.Execute("UPDATE ClientNote SET metadata=? WHERE clientNoteId = ?", converted, row.clientNoteId);
        }
    }

    private static void ConvertNotebookTexts(SQLiteConnection db, Func<string?, string?> convert, int? except, bool keepFailedRows)
    {
        foreach (var row in db.Query<ClientNotebook>("SELECT clientNotebookId, metadata from ClientNotebook"))
        {
            if (row.clientNotebookId == except || string.IsNullOrEmpty(row.metadata)) continue;
            if (TryConvert(row.metadata, convert, keepFailedRows, out var converted))
                db.Execute("UPDATE ClientNotebook SET metadata=? WHERE clientNotebookId = ?", converted, row.clientNotebookId);
        }
    }

    private static void ConvertContentTexts(SQLiteConnection db, Func<string?, string?> convert, bool keepFailedRows)
    {
        foreach (var row in db.Query<ClientNoteContent>("SELECT clientNotecontentId, metadata from ClientNoteContent"))
        {
            if (string.IsNullOrEmpty(row.metadata)) continue;
            if (TryConvert(row.metadata, convert, keepFailedRows, out var converted))
                db.Execute("UPDATE ClientNoteContent SET metadata=? WHERE clientNotecontentId = ?", converted, row.clientNotecontentId);
        }
    }

    /// <summary>A damaged legacy value keeps what it holds; the other rows still convert.</summary>
    private static bool TryConvert(string value, Func<string?, string?> convert, bool keepFailedRows, out string? converted)
    {
        if (!keepFailedRows)
        {
            converted = convert(value);
            return true;
        }
        try
        {
            converted = convert(value);
            return true;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException)
        {
            Debug.LogWarning("[ClientNoteDB] A stored text could not be converted and keeps its value: " + e.Message);
            converted = null;
            return false;
        }
    }
}
