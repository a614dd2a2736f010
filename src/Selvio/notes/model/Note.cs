namespace QOV;

/// <summary>A note as it travels to and from the notes service and into the report.</summary>
public class Note : NoteBase
{
    public List<NoteContent>? contents { get; set; }

    public Note() { }

    /// <summary>Copies the stored values; the row's own content list is not carried over.</summary>
    public Note(ClientNote row)
    {
        noteId = row.noteId;
        notebookId = row.notebookId;
        createdAt = row.createdAt;
        updatedAt = row.updatedAt;
        metadata = row.metadata;
    }
}
