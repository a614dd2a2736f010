namespace QOV;

/// <summary>A note content as it travels to and from the notes service and into the report.</summary>
public class NoteContent : NoteContentBase
{
    public List<ContentMedia>? medias { get; set; }

    public NoteContent() { }

    /// <summary>Copies the stored values; the row's own media list is not carried over.</summary>
    public NoteContent(ClientNoteContent row)
    {
        notecontentId = row.notecontentId;
        noteId = row.noteId;
        createdAt = row.createdAt;
        updatedAt = row.updatedAt;
        metadata = row.metadata;
    }
}
