namespace QOV;

/// <summary>What the notes service, the local database and the report share about one media of a content.</summary>
public class ContentMediaBase
{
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
