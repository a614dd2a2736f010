namespace QOV;

/// <summary>Media type texts; compared by value, stored plain so queries can select by them.</summary>
public static class MediaTypes
{
    public const string none = "none";
    public const string image_raw = "image_raw";
    public const string image_summary = "image_summary";
    public const string video = "video";
    public const string scene_raw = "scene_raw";
    public const string audio = "audio";
    public const string chat = "chat";
    public const string tracking = "tracking";
    public const string image_depth = "image_depth";
}
