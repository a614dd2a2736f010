using QOV;
using SQLite;

/// <summary>A note row of the local notes database, with its local ids and the when-online flags.</summary>
public class ClientNote : NoteBase
{
    [PrimaryKey, AutoIncrement]
    public int clientNoteId { get; set; }

    [Indexed]
    public int clientNotebookId { get; set; }

    public byte uploadWhenOnline { get; set; }
    public byte deleteWhenOnline { get; set; }
    public byte updateWhenOnline { get; set; }
    public byte keepLocally { get; set; }

    /// <summary>Filled by reads; not a column.</summary>
    [Ignore]
    public List<ClientNoteContent> contents { get; set; } = new();

    public ClientNote() { }

    public ClientNote(long notebookId, string? metadata, long createdAt, long updatedAt, byte uploadWhenOnline)
    {
        this.notebookId = notebookId;
        this.metadata = metadata;
        this.createdAt = createdAt;
        this.updatedAt = updatedAt;
        this.uploadWhenOnline = uploadWhenOnline;
    }

    public bool isOfflineNote() => noteId <= 0;
}
