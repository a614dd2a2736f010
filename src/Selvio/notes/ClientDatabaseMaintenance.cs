using Engine;

/// <summary>
/// Keeps the notes database within bounds. This holds the singleton, its limits and the size of the file;
/// the maintenance pass itself comes with the caching operations of <see cref="ClientNoteDB"/>.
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
