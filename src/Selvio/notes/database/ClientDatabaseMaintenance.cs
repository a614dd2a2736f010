using System.Collections;
using Engine;

/// <summary>
/// Keeps the notes database within bounds: drops the media of old notebooks (sooner the larger the file
/// is) and compacts the file. The pass runs once a launch, once the first catalog synchronisation has ended
/// and nothing is being fetched: it then drops nothing that the synchronisation is about to fill, and the
/// compaction does not hold up a fetch. Whoever runs it otherwise waits for it.
/// </summary>
public class ClientDatabaseMaintenance : Behaviour
{
    public const long UNCACHE_OLD_ONE_YEAR = 31536000000;
    public const long UNCACHE_OLD_HALF_YEAR = 15552000000;
    public const long UNCACHE_OLD_ONE_MONTH = 2592000000;
    public const long PREFERRED_MAX_SIZE = 104857600;
    public const long INCREASE_UNCACHING_SIZE = 52428800;

    public static ClientDatabaseMaintenance? instance;

    /// <summary>The catalog synchronisation whose end starts the pass; set in the scene.</summary>
    public NoteDBSync? noteDBSync;

    /// <summary>Started (or done) in this launch.</summary>
    public Routine? pass;

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate()
    {
        if (pass != null || noteDBSync is not { synchronized: true, synchronizing: false, itemInSync: false } sync) return;
        if (sync.notebookMetadatasNeedingUpdate.Count > 0 || sync.notebooksNeedingUpdate.Count > 0 || sync.notesNeedingUpdate.Count > 0) return;
        pass = StartRoutine(RunMaintenance());
    }

    public IEnumerator RunMaintenance()
    {
        var db = ClientNoteDB.instance ?? throw new InvalidOperationException("The notes database is not in the scene.");
        yield return db.UncacheOlderThan(UnixTime.Milliseconds() - UNCACHE_OLD_ONE_YEAR);
        yield return null;
        var size = GetDatabaseSize();
        if (size > PREFERRED_MAX_SIZE) yield return db.UncacheOlderThan(UnixTime.Milliseconds() - UNCACHE_OLD_ONE_MONTH);
        else if (size > INCREASE_UNCACHING_SIZE) yield return db.UncacheOlderThan(UnixTime.Milliseconds() - UNCACHE_OLD_HALF_YEAR);
        yield return null;
        db.VacuumTables();
    }

    /// <summary>Length of the notes database file in bytes; 0 when it cannot be read.</summary>
    public long GetDatabaseSize()
    {
        try
        {
            var file = ClientNoteDB.instance?.GetDatabaseFilename();
            return string.IsNullOrEmpty(file) ? 0 : new FileInfo(file).Length;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
