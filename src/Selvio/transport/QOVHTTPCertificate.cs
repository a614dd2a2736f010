using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

/// <summary>
/// Decides whether the certificate a back-end connection presents is accepted. Replaces the platform's own
/// verdict: a certificate is accepted when it is one accepted before (and still valid), or when it is
/// currently valid, names the host connected to, chains to a trusted issuer and its fingerprints are pinned.
/// Runs on connection threads, several at once.
/// </summary>
public static class QOVHTTPCertificate
{
    public const string MITM_ISSUER = "MITM";
    public const string ISSUER_PREFIX = "O=";
    public const string LOG_TAG = "[QOVHTTPCertificate]";
    public const string CERT_CHANGE_WARNING = "WARNING! Validated certificate has changed! Checking validity again!";

    public enum Region
    {
        GLOBAL = 0,
        US_EAST = 1,
        US_EAST_OLD = 2,
        EU_IRELAND = 3,
        EU_IRELAND_OLD = 4,
        JP_TOKYO = 5,
        JP_TOKYO_OLD = 6,
        AU_SYDNEY = 7,
        AU_SYDNEY_OLD = 8,
        BR_SAO_PAULO = 9,
        BR_SAO_PAULO_OLD = 10,
    }

    /// <summary>One pinned server certificate.</summary>
    public sealed class CertificateInfo
    {
        public CertificateInfo(string sha1, string sha256, DateTime validFrom, DateTime validTo, Region region, string displayName)
        {
            SHA1 = sha1;
            SHA256 = sha256;
            ValidFrom = validFrom;
            ValidTo = validTo;
            Region = region;
            DisplayName = displayName;
        }

        /// <summary>40 hexadecimal digits of the DER encoding's SHA-1, no separators.</summary>
        public string SHA1 { get; }

        /// <summary>32 two-digit hexadecimal groups of the DER encoding's SHA-256 joined by "-".</summary>
        public string SHA256 { get; }

        /// <summary>Informational: the presented certificate's own validity period is what is checked.</summary>
        public DateTime ValidFrom { get; }

        public DateTime ValidTo { get; }
        public Region Region { get; }
        public string DisplayName { get; }
    }

    private static volatile CertificatePinSettings _settings = new();
    private static volatile HashSet<string> _trustedIssuers = BuildIssuerSet(_settings);

    /// <summary>Last accepted certificate per region (DER bytes).</summary>
    public static readonly ConcurrentDictionary<Region, byte[]> ValidatedCertificates = new();

    /// <summary>UTC time of each cached acceptance.</summary>
    public static readonly ConcurrentDictionary<Region, DateTime> CertificateValidationTimes = new();

    /// <summary>End of validity of each cached certificate: the cached acceptance lapses with it.</summary>
    private static readonly ConcurrentDictionary<Region, (DateTime notBefore, DateTime notAfter)> ValidatedPeriods = new();

    public static readonly TimeSpan CertificateMaxAge = TimeSpan.FromHours(24);

    public static CertificatePinSettings Settings => _settings;

    public static IReadOnlySet<string> TRUSTED_ISSUERS => _trustedIssuers;

    public static IReadOnlyDictionary<Region, CertificateInfo> currentCertificates => _settings.CurrentCertificates;

    public static IReadOnlyDictionary<Region, CertificateInfo> legacyCertificates => _settings.LegacyCertificates;

    /// <summary>Installs the deployment's trust; forgets every cached acceptance made under the old one.</summary>
    public static void Configure(CertificatePinSettings settings)
    {
        _trustedIssuers = BuildIssuerSet(settings);
        _settings = settings;
        ClearAllCertificates();
    }

    private static HashSet<string> BuildIssuerSet(CertificatePinSettings settings) =>
        new(settings.TrustedIssuers.Where(i => !string.IsNullOrWhiteSpace(i)), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The validation callback of the HTTP client and of the streaming requests. The platform's own policy
    /// verdict is not trusted, except that a host name that does not match is always a rejection.
    /// </summary>
    public static bool CheckValidity(X509Certificate? certificate, SslPolicyErrors policyErrors)
    {
        if ((policyErrors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;
        return CheckValidity(certificate);
    }

    /// <summary>As above for a caller that knows the host it connected to.</summary>
    public static bool CheckValidity(X509Certificate? certificate, string hostName)
    {
        try
        {
            if (certificate == null) return false;
            using var owned = certificate as X509Certificate2 == null ? new X509Certificate2(certificate) : null;
            var cert2 = owned ?? (X509Certificate2)certificate;
            if (!cert2.MatchesHostname(hostName, allowWildcards: true, allowCommonName: false)) return false;
            return CheckValidity(cert2);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Pin, issuer and validity-period check of a presented leaf certificate (the host is checked by the caller).</summary>
    public static bool CheckValidity(X509Certificate? certificate)
    {
        X509Certificate2? owned = null;
        try
        {
            if (certificate == null) return false;
            var cert = certificate as X509Certificate2 ?? (owned = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
            var der = cert.RawData;
            var now = UnixTime.UtcNow();

            if (!ValidatedCertificates.IsEmpty && IsMatchingAnyValidatedCertificate(der, now)) return true;

            if (!CheckCertificateExpiration(cert, now)) return false;

            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.ChainPolicy.VerificationFlags = (X509VerificationFlags)17; // unknown authority, time ignored (checked above)
            if (!chain.Build(cert)) return false;

            foreach (var element in chain.ChainElements)
            {
                var issuer = element.Certificate.Issuer;
                if (!_trustedIssuers.Any(trusted => issuer.Contains(trusted, StringComparison.OrdinalIgnoreCase))) continue;
                // The fingerprints are those of the presented certificate, whichever element matched.
                var (sha1, sha256) = ComputeCertificateHashes(cert);
                var match = FindMatchingCertificate(sha1, sha256);
                if (match == null) return false;
                UpdateValidatedCertificate(match.Region, cert, now);
                return true;
            }
            return false;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            owned?.Dispose();
        }
    }

    public static (string sha1, string sha256) ComputeCertificateHashes(X509Certificate2 certificate)
    {
        var der = certificate.RawData;
        return (Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(der)),
            BitConverter.ToString(System.Security.Cryptography.SHA256.HashData(der)));
    }

    public static CertificateInfo? FindMatchingCertificate(string sha1, string sha256)
    {
        foreach (var table in new[] { currentCertificates, legacyCertificates })
        {
            foreach (var info in table.Values)
            {
                if (string.Equals(info.SHA1, sha1, StringComparison.OrdinalIgnoreCase) &&
                    string.Equals(info.SHA256, sha256, StringComparison.OrdinalIgnoreCase))
                    return info;
            }
        }
        return null;
    }

    /// <summary>Equal length and bytes; compares every byte so the time taken does not tell where they differ.</summary>
    public static bool ByteEquality(byte[]? a, byte[]? b)
    {
        if (a == null || b == null || a.Length != b.Length) return false;
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A cached acceptance holds only while the cached certificate itself is valid.</summary>
    public static bool IsMatchingAnyValidatedCertificate(byte[] der, DateTime utcNow)
    {
        foreach (var (region, cached) in ValidatedCertificates)
        {
            if (!ByteEquality(cached, der)) continue;
            if (ValidatedPeriods.TryGetValue(region, out var period) && utcNow >= period.notBefore && utcNow <= period.notAfter)
                return true;
            ClearRegionCertificate(region);
        }
        return false;
    }

    /// <summary>True when now lies inside the certificate's own validity period.</summary>
    public static bool CheckCertificateExpiration(X509Certificate2 certificate, DateTime utcNow) =>
        utcNow >= certificate.NotBefore.ToUniversalTime() && utcNow <= certificate.NotAfter.ToUniversalTime();

    public static void UpdateValidatedCertificate(Region region, X509Certificate2 certificate, DateTime utcNow)
    {
        ValidatedPeriods[region] = (certificate.NotBefore.ToUniversalTime(), certificate.NotAfter.ToUniversalTime());
        ValidatedCertificates[region] = certificate.RawData;
        CertificateValidationTimes[region] = utcNow;
    }

    /// <summary>The organisation of a certificate's issuer ("O=" part), or an empty text.</summary>
    public static string GetCertificateIssuer(X509Certificate2? certificate)
    {
        try
        {
            if (certificate == null) return "";
            foreach (var part in certificate.Issuer.Split(','))
            {
                var trimmed = part.TrimStart();
                if (trimmed.StartsWith(ISSUER_PREFIX, StringComparison.Ordinal)) return trimmed[ISSUER_PREFIX.Length..].Trim();
            }
            return "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    public static void ClearRegionCertificate(Region region)
    {
        ValidatedCertificates.TryRemove(region, out _);
        CertificateValidationTimes.TryRemove(region, out _);
        ValidatedPeriods.TryRemove(region, out _);
    }

    public static void ClearAllCertificates()
    {
        ValidatedCertificates.Clear();
        CertificateValidationTimes.Clear();
        ValidatedPeriods.Clear();
    }

    public static int ValidatedCertificateCount => ValidatedCertificates.Count;

    public static bool HasValidatedCertificate(Region region) => ValidatedCertificates.ContainsKey(region);

    /// <summary>Removes the acceptances made more than <see cref="CertificateMaxAge"/> ago.</summary>
    public static void CleanupOldCertificates()
    {
        var now = UnixTime.UtcNow();
        foreach (var (region, time) in CertificateValidationTimes)
            if (now - time > CertificateMaxAge) ClearRegionCertificate(region);
    }

    /// <summary>Clears the login layer's certificate alarm, its issuer text back to "MITM", and the accepted certificates.</summary>
    public static void ResetCertificateValidation()
    {
        LoginManager.certificateIntrusionNotifiedToUser = false;
        LoginManager.certificateIntrusionAcknowledgedByUser = false;
        LoginManager.invalidCertificateIssuer = "MITM";
        ClearAllCertificates();
    }

    /// <summary>Records that the alarm was shown for a certificate and names its issuer for the message.</summary>
    public static void HandleInvalidCertificate(X509Certificate2? certificate)
    {
        LoginManager.certificateIntrusionNotifiedToUser = true;
        LoginManager.invalidCertificateIssuer = GetCertificateIssuer(certificate);
    }

    /// <summary>True when a chain builds for the certificate with online revocation checks of the whole chain.</summary>
    public static bool ValidateCertificateChain(X509Certificate2 certificate)
    {
        try
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
            chain.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
            return chain.Build(certificate);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The regions with an accepted certificate.</summary>
    public static IReadOnlyList<Region> ValidatedRegions => ValidatedCertificates.Keys.ToList();

    /// <summary>"No validated certificates", or one line per accepted certificate.</summary>
    public static string GetValidatedCertificatesInfo()
    {
        if (ValidatedCertificates.IsEmpty) return "No validated certificates";
        var lines = ValidatedCertificates.Select(entry => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Region: {0}, Certificate Size: {1} bytes", entry.Key, entry.Value.Length));
        return string.Join("\n", lines);
    }
}
