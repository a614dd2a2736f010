using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace SelvioDevServer.Certificates;

/// <summary>
/// The server's self-signed certificate: created at first start and kept in the data folder, so the pins the
/// client trusts stay the same from run to run. A stored certificate that is unreadable, expired or close to
/// expiry is replaced (and the new pins are published again).
/// </summary>
public static class DevServerCertificate
{
    public const string FileName = "devserver-certificate.pfx";

    /// <summary>Common name of the certificate; being self-signed, it is also its issuer.</summary>
    public const string CommonName = "Selvio DevServer";

    public const string Organisation = "Selvio Development";

    public static X509Certificate2 LoadOrCreate(string dataFolder)
    {
        DataFolderModes.EnsureFolder(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (TryLoad(dataFolder) is { } stored) return stored;

        var created = Create();
        var tempPath = path + ".tmp";
        File.WriteAllBytes(tempPath, created.Export(X509ContentType.Pkcs12));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tempPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tempPath, path, overwrite: true);
        return created;
    }

    /// <summary>The stored certificate when it is readable and not close to expiry; else null (nothing is created).</summary>
    public static X509Certificate2? TryLoad(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var stored = X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
            if (stored.HasPrivateKey && stored.NotAfter > DateTime.Now.AddDays(7) && stored.NotBefore <= DateTime.Now)
                return stored;
            stored.Dispose();
        }
        catch (CryptographicException)
        {
            // A damaged file counts as none: the server replaces it.
        }
        return null;
    }

    private static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var subject = new X500DistinguishedName($"CN={CommonName}, O={Organisation}");
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        // Re-import so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null,
            X509KeyStorageFlags.Exportable);
    }
}
