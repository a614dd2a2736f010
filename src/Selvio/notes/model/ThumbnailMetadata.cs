/// <summary>The thumbnail carries no facts of its own; it is stored as an empty JSON object.</summary>
public class ThumbnailMetadata
{
}
