using Engine;
using SQLite;

public partial class ClientNoteDB
{
    public const string DamagedMark = "damaged";
    public const string ReplacedMark = "replaced";

    /// <summary>
    /// Moves the file (with any journal) aside under a time-stamped name, so nothing in it is lost; the next
    /// opening starts an empty file. Answers the new name, or null when there was no file or it could not move.
    /// </summary>
    public string? SetAsideClientNoteDB(string mark)
    {
        if (string.IsNullOrEmpty(databasefile) || !File.Exists(databasefile)) return null;
        CloseDB();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = databasefile + "." + mark + "-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = databasefile + "." + mark + "-" + stamp + "-" + n;
        try
        {
            File.Move(databasefile, target);
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(databasefile + suffix)) File.Move(databasefile + suffix, target + suffix);
            Debug.LogWarning("[ClientNoteDB] The notes database was set aside as " + target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[ClientNoteDB] The notes database could not be set aside: " + e.Message);
            return null;
        }
    }

    /// <summary>SQLite's answers for a file that is not a database or whose pages are broken.</summary>
    private static bool IsDamage(Exception e) =>
        e is SQLiteException { Result: SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile };

    /// <summary>A damaged file is kept under another name and an empty one begins; the user hears of it once.</summary>
    private bool RecoverFromDamage(Exception e)
    {
        if (!IsDamage(e)) return false;
        Debug.LogWarning("[ClientNoteDB] The notes database is damaged: " + e.Message);
        if (SetAsideClientNoteDB(DamagedMark) == null) return false;
        CoreEventErrorClass.CallCoreEventError(
            new UserFacingText("The notes database was damaged. It was kept aside and a new one was started."), 8, true);
        return true;
    }
}
