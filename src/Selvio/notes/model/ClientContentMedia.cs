using QOV;
using SQLite;

/// <summary>A media row of the local notes database; its bytes are enciphered at rest.</summary>
public class ClientContentMedia : ContentMediaBase
{
    [PrimaryKey, AutoIncrement]
    public int clientContentMediaId { get; set; }

    [Indexed]
    public int clientNotecontentId { get; set; }

    public byte[]? notemedia_data { get; set; }

    public ClientContentMedia() { }

    /// <summary>Takes the record's shared fields; local ids stay 0 and no bytes are attached.</summary>
    public ClientContentMedia(ContentMedia media) : base(media) { }
}
