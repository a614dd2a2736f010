using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SelvioDevServer.Certificates;

/// <summary>
/// Publishes what a development build of the client needs to talk to this server: the entry URL, the
/// certificate pins and the issuer to trust. The client reads the same file ("DevelopmentServer.json" in its
/// data folder) when it runs against the development server.
/// </summary>
public static class ClientSettingsFile
{
    public const string FileName = "DevelopmentServer.json";

    public sealed class Pin
    {
        [JsonPropertyName("displayName")] public string DisplayName { get; set; } = "";
        [JsonPropertyName("sha1")] public string Sha1 { get; set; } = "";
        [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
        [JsonPropertyName("validFrom")] public DateTime ValidFrom { get; set; }
        [JsonPropertyName("validTo")] public DateTime ValidTo { get; set; }
    }

    public sealed class Content
    {
        [JsonPropertyName("entryServer")] public string EntryServer { get; set; } = "";
        [JsonPropertyName("serviceDomain")] public string ServiceDomain { get; set; } = "";
        [JsonPropertyName("trustedIssuers")] public List<string> TrustedIssuers { get; set; } = new();
        [JsonPropertyName("pins")] public List<Pin> Pins { get; set; } = new();
    }

    public static Content Describe(X509Certificate2 certificate, string entryServer)
    {
        var der = certificate.RawData;
        return new Content
        {
            EntryServer = entryServer,
            ServiceDomain = "localhost",
            TrustedIssuers = { DevServerCertificate.CommonName },
            Pins =
            {
                new Pin
                {
                    DisplayName = "Selvio DevServer",
                    Sha1 = Convert.ToHexString(SHA1.HashData(der)),
                    Sha256 = BitConverter.ToString(SHA256.HashData(der)),
                    ValidFrom = certificate.NotBefore.ToUniversalTime(),
                    ValidTo = certificate.NotAfter.ToUniversalTime(),
                },
            },
        };
    }

    /// <summary>Writes the file atomically, so a client starting at the same moment never reads half of it.</summary>
    public static string Write(string clientDataFolder, Content content)
    {
        Directory.CreateDirectory(clientDataFolder);
        var path = Path.Combine(clientDataFolder, FileName);
        var tempPath = path + ".tmp";
        File.WriteAllText(tempPath, JsonSerializer.Serialize(content, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tempPath, path, overwrite: true);
        return path;
    }
}
