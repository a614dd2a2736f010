using SQLite;

namespace SelvioDevServer.Contacts;

/// <summary>One call placed here, as the recent calls of both sides list it.</summary>
[Table("calls")]
public sealed class StoredCall
{
    [PrimaryKey, AutoIncrement] public long Id { get; set; }
    public long SessionId { get; set; }
    public long Caller { get; set; }
    public long Callee { get; set; }
    public long Time { get; set; }
    public bool Answered { get; set; }
}
