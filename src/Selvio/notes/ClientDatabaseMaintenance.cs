using System.Collections;
using Engine;

/// <summary>
/// Keeps the notes database within bounds: drops the media of old notebooks (sooner the larger the file
/// is) and compacts the file. Nothing starts the pass on its own; whoever runs it waits for it.
/// </summary>
public class ClientDatabaseMaintenance : Behaviour
{
    public const long UNCACHE_OLD_ONE_YEAR = 31536000000;
    public const long UNCACHE_OLD_HALF_YEAR = 15552000000;
    public const long UNCACHE_OLD_ONE_MONTH = 2592000000;
    public const long PREFERRED_MAX_SIZE = 104857600;
    public const long INCREASE_UNCACHING_SIZE = 52428800;

    public static ClientDatabaseMaintenance? instance;

    protected override void OnCreate() => instance = this;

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
