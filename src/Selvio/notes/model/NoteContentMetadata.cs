/// <summary>
/// Carries a note content's descriptive JSON; field names are its keys, so renaming one drops
/// stored values.
/// </summary>
public class NoteContentMetadata
{
    public string? name;
    public string? description;
    public BinaryMediaMetadata? imageMetadata;
    public SimpleTimeZone? timeZone;
    public string? clientsideCreatedAt;
}
