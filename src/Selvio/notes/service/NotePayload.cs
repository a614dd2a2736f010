using QOV;

/// <summary>Notes service message carrying notes (with their contents and media entries).</summary>
public class NotePayload : BinaryJsonBase
{
    public List<Note>? notes = new();
}
