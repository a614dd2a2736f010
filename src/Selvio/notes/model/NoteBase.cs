namespace QOV;

/// <summary>What the notes service, the local database and the report share about a note.</summary>
public class NoteBase : IHasMetadata
{
    public long noteId { get; set; }

    /// <summary>Server id of the notebook that holds the note.</summary>
    public long notebookId { get; set; }

    public long createdAt { get; set; }
    public long updatedAt { get; set; }

    /// <summary><c>NoteMetadata</c> JSON; enciphered while it sits in a database row.</summary>
    public string? metadata { get; set; }
}
