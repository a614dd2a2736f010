namespace QOV;

/// <summary>What the notes service, the local database and the report share about one media of a content.</summary>
public class ContentMediaBase
{
    public ContentMediaBase() { }

    /// <summary>Takes the shared fields of <paramref name="other"/> (a row for a message, a message's record for a row).</summary>
    protected ContentMediaBase(ContentMediaBase other)
    {
        notecontentId = other.notecontentId;
        notemediaId = other.notemediaId;
        mediaType = other.mediaType;
        mediaFormat = other.mediaFormat;
        mediaBeginTimestamp = other.mediaBeginTimestamp;
        mediaEndTimestamp = other.mediaEndTimestamp;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        metadata = other.metadata;
    }

    public long notecontentId { get; set; }
    public long notemediaId { get; set; }

    /// <summary>A <see cref="MediaTypes"/> value.</summary>
    public string? mediaType { get; set; }

    /// <summary>A <see cref="MediaFormats"/> value.</summary>
    public string? mediaFormat { get; set; }

    public long mediaBeginTimestamp { get; set; }
    public long mediaEndTimestamp { get; set; }
    public long createdAt { get; set; }
    public long updatedAt { get; set; }

    /// <summary>JSON that depends on the media type (frame metadata, scene metadata, empty for depth).</summary>
    public string? metadata { get; set; }
}
