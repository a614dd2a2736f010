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

    /// <summary>A development build: it also shows and saves the settings meant for development only.</summary>
    [JsonPropertyName("developmentBuild")] public bool DevelopmentBuild { get; set; }

    /// <summary>The product's one web address: the out-of-date notice names it, the store links and the feedback page start from it.</summary>
    [JsonPropertyName("productWebSite")] public string ProductWebSite { get; set; } = "https://www.selvio.example";

    /// <summary>The beta site the store links of a development build start from.</summary>
    [JsonPropertyName("productBetaWebSite")] public string ProductBetaWebSite { get; set; } = "https://beta.selvio.example";

    /// <summary>The link put on the clipboard after a call is placed, for inviting someone to the call.</summary>
    [JsonPropertyName("invitationLink")] public string InvitationLink { get; set; } = "https://www.selvio.example/invite";

    /// <summary>The support address the internal-error and registration messages name.</summary>
    [JsonPropertyName("supportEmailAddress")] public string SupportEmailAddress { get; set; } = "support@selvio.example";

    /// <summary>Development switch: the desktop runs the simulated AR session, so the AR camera is offered.</summary>
    [JsonPropertyName("simulatedAR")] public bool SimulatedAR { get; set; }

    /// <summary>The largest reply body (bytes) a short request reads before it fails.</summary>
    [JsonPropertyName("maxReplyBodyBytes")] public int MaxReplyBodyBytes { get; set; } = ReplyBodyLimit.DefaultBytes;

    /// <summary>The learning platform this build reports training results to; off unless a build enables it.</summary>
    [JsonPropertyName("learningPlatform")] public LearningPlatformConfiguration LearningPlatform { get; set; } = new();

    public static BuildConfiguration Load(string path)
    {
        BuildConfiguration configuration;
        try
        {
            // Read with generated code: this is read before the window opens, and reflection's first use alone took
            // longer than the rest of the read.
            configuration = JsonSerializer.Deserialize(File.ReadAllText(path), BuildConfigurationJson.Default.BuildConfiguration)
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
        // A member written as null would fail its first use long after the start; the file is refused instead.
        string? missing = configuration.EntryServers == null ? "entryServers"
            : configuration.LearningPlatform == null ? "learningPlatform"
            : configuration.ProductWebSite == null ? "productWebSite"
            : configuration.ProductBetaWebSite == null ? "productBetaWebSite"
            : configuration.InvitationLink == null ? "invitationLink"
            : configuration.SupportEmailAddress == null ? "supportEmailAddress"
            : configuration.LearningPlatform.Server == null ? "learningPlatform.server"
            : configuration.LearningPlatform.SenderId == null ? "learningPlatform.senderId"
            : null;
        if (missing != null) throw new EntryServerConfigurationException($"{path} gives {missing} as null");
        var devOverride = Environment.GetEnvironmentVariable("SELVIO_DEV_ENTRY_SERVER");
        if (!string.IsNullOrWhiteSpace(devOverride)) configuration.EntryServers!.development = devOverride;
        if (Environment.GetEnvironmentVariable("SELVIO_SIMULATED_AR") == "1") configuration.SimulatedAR = true;
        return configuration;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "resources", "build.json");
}

/// <summary>The learning platform's part of the build configuration.</summary>
public sealed class LearningPlatformConfiguration
{
    [JsonPropertyName("enabled")] public bool Enabled { get; set; }

    /// <summary>The platform's address (https; plain http only to this machine).</summary>
    [JsonPropertyName("server")] public string Server { get; set; } = "https://lms.selvio.example";

    /// <summary>This application's sender identifier as agreed with the platform.</summary>
    [JsonPropertyName("senderId")] public string SenderId { get; set; } = "7a2c5e19-3d4b-4e8a-9c71-2b5f8e6d1a34";
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(BuildConfiguration))]
internal sealed partial class BuildConfigurationJson : JsonSerializerContext;
