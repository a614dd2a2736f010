using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// What a build decides about its servers: which entry server it uses and their URLs. Read from
/// "build.json" beside the executable; the development URL may be overridden by SELVIO_DEV_ENTRY_SERVER so
/// the run command can point it at the local development server.
/// </summary>
public sealed class BuildConfiguration
{
    [JsonPropertyName("entryServer")] public string? EntryServer { get; set; }
    [JsonPropertyName("entryServers")] public EntryServerUrls EntryServers { get; set; } = new();

    /// <summary>The largest reply body (bytes) a short request reads before it fails.</summary>
    [JsonPropertyName("maxReplyBodyBytes")] public int MaxReplyBodyBytes { get; set; } = ReplyBodyLimit.DefaultBytes;

    public static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public static BuildConfiguration Load(string path)
    {
        BuildConfiguration configuration;
        try
        {
            configuration = JsonSerializer.Deserialize<BuildConfiguration>(File.ReadAllText(path), JsonOptions)
                ?? throw new EntryServerConfigurationException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new EntryServerConfigurationException($"{path} is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new EntryServerConfigurationException($"cannot read {path}: {e.Message}");
        }
        var devOverride = Environment.GetEnvironmentVariable("SELVIO_DEV_ENTRY_SERVER");
        if (!string.IsNullOrWhiteSpace(devOverride)) configuration.EntryServers.development = devOverride;
        return configuration;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "resources", "build.json");
}
