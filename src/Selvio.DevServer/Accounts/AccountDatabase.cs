using SQLite;

namespace SelvioDevServer.Accounts;

/// <summary>
/// The DevServer's accounts on disk ("devserver-accounts.db" in its data folder): users with their phone
/// numbers, devices and the id counters, so a restarted server still knows every registered client, and the
/// address-book service's uploaded books and recent calls. Calls in progress are not stored: they end with
/// the server. Callers serialise access (the state's lock).
/// </summary>
public sealed class AccountDatabase : IDisposable
{
    public const string FileName = "devserver-accounts.db";

    [Table("counters")]
    private sealed class Counter
    {
        [PrimaryKey] public string Name { get; set; } = "";
        public long Value { get; set; }
    }

    private readonly SQLiteConnection _db;

    private AccountDatabase(SQLiteConnection db) => _db = db;

    public string Path => _db.DatabasePath;

    public static AccountDatabase Open(string dataFolder)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        // The WAL holds every device's password hash until a checkpoint: it must be as private as the file.
        DataFolderModes.PrepareDatabase(path);
        var db = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
        try
        {
            db.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
            db.CreateTable<DevUser>();
            db.CreateTable<DevDevice>();
            db.CreateTable<LoginSession>();
            db.CreateTable<Counter>();
            db.CreateTable<Contacts.StoredCall>();
            db.CreateTable<Contacts.StoredBook>();
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return new AccountDatabase(db);
    }

    public List<DevUser> Users() => _db.Table<DevUser>().ToList();

    public List<DevDevice> Devices() => _db.Table<DevDevice>().ToList();

    /// <summary>Drops the logins an older build kept: a restarted server knows no login of its last run.</summary>
    public void ForgetLogins() => _db.DeleteAll<LoginSession>();

    public long CounterOr(string name, long fallback) => _db.Find<Counter>(name)?.Value ?? fallback;

    public void SetCounter(string name, long value) => _db.InsertOrReplace(new Counter { Name = name, Value = value });

    public void Save(DevUser user) => _db.InsertOrReplace(user);

    public void Save(DevDevice device) => _db.InsertOrReplace(device);

    public List<Contacts.StoredCall> Calls() => _db.Table<Contacts.StoredCall>().ToList();

    public List<Contacts.StoredBook> Books() => _db.Table<Contacts.StoredBook>().ToList();

    /// <summary>Stores a new call (its id is given here) or a change of one.</summary>
    public void Save(Contacts.StoredCall call)
    {
        if (call.Id == 0) _db.Insert(call);
        else _db.Update(call);
    }

    public void Save(Contacts.StoredBook book) => _db.InsertOrReplace(book);

    public void DeleteDevice(long deviceId) => _db.Delete<DevDevice>(deviceId);

    /// <summary>Writes every user and device again in one transaction (after a change of their fields).</summary>
    public void SaveAll(IEnumerable<DevUser> users, IEnumerable<DevDevice> devices) => _db.RunInTransaction(() =>
    {
        foreach (var u in users) _db.InsertOrReplace(u);
        foreach (var d in devices) _db.InsertOrReplace(d);
    });

    public void Dispose() => _db.Dispose();
}
