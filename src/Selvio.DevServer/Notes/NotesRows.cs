using SQLite;

namespace SelvioDevServer.Notes;

/// <summary>A notebook kept by the notes service, owned by one user.</summary>
public sealed class ServiceNotebook
{
    [PrimaryKey, AutoIncrement] public long Id { get; set; }
    [Indexed] public long OwnerUserId { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
    public string? Metadata { get; set; }

    /// <summary>What the add carried; a resent add matches on it together with the creation time.</summary>
    public string? AddedAs { get; set; }
}

/// <summary>A note of a notebook.</summary>
public sealed class ServiceNote
{
    [PrimaryKey, AutoIncrement] public long Id { get; set; }
    [Indexed] public long OwnerUserId { get; set; }
    [Indexed] public long NotebookId { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
    public string? Metadata { get; set; }

    /// <summary>What the add carried; a resent add matches on it together with the creation time.</summary>
    public string? AddedAs { get; set; }
}

/// <summary>A content of a note.</summary>
public sealed class ServiceNoteContent
{
    [PrimaryKey, AutoIncrement] public long Id { get; set; }
    [Indexed] public long NoteId { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
    public string? Metadata { get; set; }
}

/// <summary>A media of a content with its bytes (none for a media that never carried any).</summary>
public sealed class ServiceNoteMedia
{
    [PrimaryKey, AutoIncrement] public long Id { get; set; }
    [Indexed] public long ContentId { get; set; }
    public string? MediaType { get; set; }
    public string? MediaFormat { get; set; }
    public long MediaBeginTimestamp { get; set; }
    public long MediaEndTimestamp { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
    public string? Metadata { get; set; }
    public byte[]? Data { get; set; }
}
