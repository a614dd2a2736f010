using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// What a development build reads to talk to the local DevServer: "DevelopmentServer.json" in the
/// persistent data folder, written by the DevServer at start (entry URL, certificate pins, trusted issuer,
/// service domain). Unreadable or incomplete files give null, never an exception.
/// </summary>
public sealed class DevelopmentServerSettings
{
    public const string FileName = "DevelopmentServer.json";

    public sealed class Pin
    {
        [JsonPropertyName("displayName")] public string? DisplayName { get; set; }
        [JsonPropertyName("sha1")] public string? Sha1 { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        [JsonPropertyName("validFrom")] public DateTime ValidFrom { get; set; }
        [JsonPropertyName("validTo")] public DateTime ValidTo { get; set; }
    }

    [JsonPropertyName("entryServer")] public string? EntryServer { get; set; }
    [JsonPropertyName("serviceDomain")] public string? ServiceDomain { get; set; }
    [JsonPropertyName("trustedIssuers")] public List<string>? TrustedIssuers { get; set; }
    [JsonPropertyName("pins")] public List<Pin>? Pins { get; set; }

    /// <summary>The largest settings file read: a real one holds an address and a few pins.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static DevelopmentServerSettings? Load(string dataFolder)
    {
        try
        {
            var path = Path.Combine(dataFolder, FileName);
            if (!File.Exists(path)) return null;
            var settings = JsonSerializer.Deserialize<DevelopmentServerSettings>(StoredFile.ReadAllText(path, MaxFileBytes));
            if (settings?.EntryServer == null || !Uri.TryCreate(settings.EntryServer, UriKind.Absolute, out var entry) ||
                entry.Scheme != Uri.UriSchemeHttps)
                return null;
            // An empty entry in a list would fail every later use of the trust; the file is refused whole.
            if (settings.Pins?.Any(p => p == null) == true || settings.TrustedIssuers?.Any(i => i == null) == true)
            {
                Engine.Debug.LogWarning($"{FileName} unreadable: its pin or issuer list holds an empty (null) entry");
                return null;
            }
            return settings;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            Engine.Debug.LogWarning($"{FileName} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>The trust these settings describe: every pin in the current table, under the one cache key.</summary>
    public CertificatePinSettings ToPinSettings()
    {
        var current = new Dictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo>();
        var region = QOVHTTPCertificate.Region.EU_IRELAND;
        foreach (var pin in Pins ?? new List<Pin>())
        {
            if (string.IsNullOrEmpty(pin.Sha1) || string.IsNullOrEmpty(pin.Sha256)) continue;
            current[region] = new QOVHTTPCertificate.CertificateInfo(pin.Sha1, pin.Sha256, pin.ValidFrom, pin.ValidTo,
                QOVHTTPCertificate.Region.GLOBAL, pin.DisplayName ?? "DevServer");
            region++;
        }
        return new CertificatePinSettings
        {
            TrustedIssuers = TrustedIssuers?.Where(i => !string.IsNullOrWhiteSpace(i)).ToArray() ?? Array.Empty<string>(),
            CurrentCertificates = current,
            ServiceDomain = ServiceDomain ?? "",
        };
    }
}
