using Engine;
using SQLite;

/// <summary>
/// Owns the local notes database: one file, one connection, opened on first use and closed when the
/// application pauses or quits. Used on the main thread only, so there is no locking.
/// </summary>
public partial class ClientNoteDB : Behaviour
{
    public const string DatabaseFileName = "/clientnotes.db";

    public static ClientNoteDB? instance;

    public string databasefile = "";

    public SQLiteConnection? connection;

    /// <summary>Default seed; the write-back draws its waits from it.</summary>
    public System.Random random = new();

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => databasefile = Application.PersistentDataPath + DatabaseFileName;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CloseDB();
    }

    protected override void OnApplicationQuit() => CloseDB();

    protected override void OnDestroyed()
    {
        CloseDB();
        if (instance == this) instance = null;
    }

    public string GetDatabaseFilename() => databasefile;

    /// <summary>
    /// Opens the file, creating it and its tables when missing and bringing older files up to date. A damaged
    /// file is set aside and an empty one opened in its place.
    /// </summary>
    public void CheckAndOpenIfClosed()
    {
        if (connection != null) return;
        if (!TryOpen(out var damage) && damage != null && RecoverFromDamage(damage)) TryOpen(out _);
    }

    private bool TryOpen(out Exception? damage)
    {
        damage = null;
        try
        {
            // SQLite creates files by the process's umask; an empty file made here first keeps the notes (and
            // the journals SQLite gives the same mode) private.
            PrivateFiles.Touch(databasefile);
            connection = new SQLiteConnection(databasefile, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] Could not open the notes database: " + e.Message);
            connection = null;
            damage = e;
            return false;
        }
        try
        {
            var heldNotesBefore = HoldsAnyNoteRows(connection);
            NotesSchema.EnsureTable<ClientNote>(connection);
            NotesSchema.EnsureTable<ClientNoteContent>(connection);
            NotesSchema.EnsureTable<ClientContentMedia>(connection);
            NotesSchema.EnsureTable<ClientNotebook>(connection);
            EnsureVersionTable(connection, heldNotesBefore);
            CheckVersionAndUpdate();
            if (connection != null) EnsureThumbnailIndex(connection);
        }
        catch (Exception e)
        {
            // The operation that follows fails on its own if the file is unusable.
            Debug.LogWarning("[ClientNoteDB] Opening the notes database stopped: " + e.Message);
            if (IsDamage(e))
            {
                CloseDB();
                damage = e;
                return false;
            }
        }
        return true;
    }

    public void CloseDB()
    {
        var open = connection;
        connection = null;
        open?.Dispose();
    }

    /// <summary>Deletes the file together with the login record; the notes cannot be read without it.</summary>
    public void DeleteClientNoteDB()
    {
        if (string.IsNullOrEmpty(databasefile) || !File.Exists(databasefile)) return;
        CloseDB();
        File.Delete(databasefile);
        // A journal left by an interrupted write would otherwise be played into the next file of this name.
        foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(databasefile + suffix)) File.Delete(databasefile + suffix);
    }

    /// <summary>
    /// Creates the version row of a new file. A file that already held notes but no version table predates
    /// versioning: its values are plain, so its version table stays empty and the version check migrates it.
    /// </summary>
    private static void EnsureVersionTable(SQLiteConnection db, bool heldNotesBefore)
    {
        try
        {
            db.Query<DatabaseVersion>("SELECT * FROM DatabaseVersion;");
        }
        catch (SQLiteException)
        {
            NotesSchema.EnsureTable<DatabaseVersion>(db);
            if (!heldNotesBefore) db.Insert(new DatabaseVersion { version = CurrentVersion });
        }
    }

    private static bool HoldsAnyNoteRows(SQLiteConnection db)
    {
        foreach (var table in new[] { "ClientNote", "ClientNoteContent", "ClientContentMedia", "ClientNotebook" })
        {
            if (!TableExists(db, table)) continue;
            if (db.ExecuteScalar<int>($"SELECT COUNT(*) FROM \"{table}\"") > 0) return true;
        }
        return false;
    }

    private static bool TableExists(SQLiteConnection db, string table) =>
        db.ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_master WHERE type='table' AND name=?", table) > 0;

    private static bool ColumnExists(SQLiteConnection db, string table, string column) =>
        db.GetTableInfo(table).Any(c => string.Equals(c.Name, column, StringComparison.OrdinalIgnoreCase));
}
