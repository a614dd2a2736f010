using QOV;

/// <summary>The contents of one note, asked for by its server id; media bytes ride as attachments.</summary>
public class NotecontentPayload : BinaryJsonBase
{
    public long noteId;
    public List<NoteContent>? contents = new();
}
