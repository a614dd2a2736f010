/*
 * Makes self-signed RSA certificates and pin settings that match them, so the pin checks need no
 * certificate files. A test calls SelfSigned with a name and validity, then hands the result to
 * Pinning, which hashes it and copies its dates. No state is shared between calls, and the caller
 * owns the returned certificate.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace SelvioTests.transport;

/// <summary>Self-signed certificates for the pin checks, made with chosen names and validity.</summary>
internal static class TestCertificates
{
    public static X509Certificate2 SelfSigned(string commonName, DateTimeOffset notBefore, DateTimeOffset notAfter, string dnsName = "localhost")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={commonName}, O=Test Org", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(notBefore, notAfter);
    }

    /// <summary>
    /// The override replaces only the SHA-256 entry, while SHA-1 stays the certificate's real hash;
    /// that yields a pin in which one hash matches and the other does not.
    /// </summary>
    public static CertificatePinSettings Pinning(X509Certificate2 certificate, string issuer, string? sha256Override = null)
    {
        var (sha1, sha256) = QOVHTTPCertificate.ComputeCertificateHashes(certificate);
        return new CertificatePinSettings
        {
            TrustedIssuers = new[] { issuer },
            CurrentCertificates = new Dictionary<QOVHTTPCertificate.Region, QOVHTTPCertificate.CertificateInfo>
            {
                [QOVHTTPCertificate.Region.EU_IRELAND] = new(sha1, sha256Override ?? sha256, certificate.NotBefore,
                    certificate.NotAfter, QOVHTTPCertificate.Region.GLOBAL, "EU Ireland"),
            },
        };
    }
}
