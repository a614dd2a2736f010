namespace QOV;

/// <summary>A note, notebook or note content record: its metadata JSON is enciphered while it sits in a database row.</summary>
public interface IHasMetadata
{
    string? metadata { get; set; }
}
