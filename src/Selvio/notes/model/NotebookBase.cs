namespace QOV;

/// <summary>What the notes service, the local database and the report share about a notebook.</summary>
public class NotebookBase : IHasMetadata
{
    public long notebookId { get; set; }
    public long createdAt { get; set; }
    public long updatedAt { get; set; }

    /// <summary><c>NotebookMetadata</c> JSON; enciphered while it sits in a database row.</summary>
    public string? metadata { get; set; }
}
