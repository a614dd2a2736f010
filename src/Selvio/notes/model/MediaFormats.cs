namespace QOV;

/// <summary>Media format texts; compared by value.</summary>
public static class MediaFormats
{
    public const string none = "none";
    public const string jpg = "jpg";
    public const string binary = "binary";
    public const string opus = "opus";
    public const string json = "json";
}
