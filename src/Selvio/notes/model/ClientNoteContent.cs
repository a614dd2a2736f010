using QOV;
using SQLite;

/// <summary>A note content row of the local notes database.</summary>
public class ClientNoteContent : NoteContentBase
{
    [PrimaryKey, AutoIncrement]
    public int clientNotecontentId { get; set; }

    [Indexed]
    public int clientNoteId { get; set; }

    /// <summary>Filled by reads; not a column.</summary>
    [Ignore]
    public List<ClientContentMedia> medias { get; set; } = new();

    public ClientNoteContent() { }

    public ClientNoteContent(int clientNoteId, string? metadata, long createdAt, long updatedAt)
    {
        this.clientNoteId = clientNoteId;
        this.metadata = metadata;
        this.createdAt = createdAt;
        this.updatedAt = updatedAt;
    }
}
