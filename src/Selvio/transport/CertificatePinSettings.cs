/// <summary>
/// The certificate trust of one deployment: the issuers a pinned certificate must chain to and the pinned
/// server certificates themselves. A setting rather than built-in constants, so a development build can trust
/// its loopback server's self-signed certificate and a production build carries the production pins.
/// </summary>
public sealed class CertificatePinSettings
{
    /// <summary>The public authorities the production certificates are issued by.</summary>
    public static readonly IReadOnlyList<string> ProductionTrustedIssuers = new[]
    {
        "Sectigo RSA Domain Validation Secure Server CA",
        "Sectigo Public Server Authentication CA DV R36",
        "Amazon RSA 2048 M02",
        "Amazon Root CA 1",
        "Amazon Root CA 2",
        "Amazon Root CA 3",
        "Amazon Root CA 4",
    };

    public IReadOnlyList<string> TrustedIssuers { get; init; } = ProductionTrustedIssuers;

    /// <summary>Pins of the server certificates in use.</summary>
    public IReadOnlyDictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo> CurrentCertificates { get; init; } =
        new Dictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo>();

    /// <summary>Pins of the previous certificates, still accepted while clients and servers change over.</summary>
    public IReadOnlyDictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo> LegacyCertificates { get; init; } =
        new Dictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo>();

    /// <summary>
    /// The back-end's domain, shown to the user as "*." + domain when the certificate alarm asks IT to
    /// whitelist the service.
    /// </summary>
    public string ServiceDomain { get; init; } = "";
}
