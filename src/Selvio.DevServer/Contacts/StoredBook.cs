using SQLite;

namespace SelvioDevServer.Contacts;

/// <summary>The phone numbers of a user's last uploaded address book, in their order, one a line.</summary>
[Table("uploadedbooks")]
public sealed class StoredBook
{
    [PrimaryKey] public long UserId { get; set; }
    public string Numbers { get; set; } = "";
}
