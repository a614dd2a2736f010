using System.Text.Json;

/// <summary>
/// The one JSON form of the metadata records: every field under its own name, unset ones as null; reading
/// ignores members it does not know and leaves missing ones unset.
/// </summary>
internal static class MetadataJson
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The parsed record, or none when the text is empty, "null" or not JSON of that shape.</summary>
    public static T? TryDeserialize<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }
}
