namespace QOV;

/// <summary>What the notes service, the local database and the report share about a note content.</summary>
public class NoteContentBase : IHasMetadata
{
    public long notecontentId { get; set; }
    public long noteId { get; set; }
    public long createdAt { get; set; }
    public long updatedAt { get; set; }

    /// <summary><c>NoteContentMetadata</c> JSON; enciphered while it sits in a database row.</summary>
    public string? metadata { get; set; }
}
