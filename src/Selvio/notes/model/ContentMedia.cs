namespace QOV;

/// <summary>A media record as it travels in a notes service message; its bytes ride as a named attachment.</summary>
public class ContentMedia : ContentMediaBase
{
    /// <summary>Name of the attachment that carries the bytes; unset when the record carries none.</summary>
    public string? binaryName { get; set; }

    public ContentMedia() { }

    public ContentMedia(ClientContentMedia row) : base(row) { }
}
