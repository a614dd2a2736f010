/// <summary>
/// Recognises a certificate that failed verification or the pins in the client's failures, so the request
/// reports it as a certificate problem rather than as a missing answer. A handshake that breaks off (a server
/// going down, a proxy dropping the connection) carries none of these: it is a lost connection, retried as one.
/// </summary>
public static class TlsFailureMarkers
{
    /// <summary>
    /// What the TLS layer says of a certificate it refused: our pin check or the chain verification rejected it,
    /// an internal TLS error, or an untrusted-certificate flag.
    /// </summary>
    private static readonly string[] Texts =
    {
        "The remote certificate was rejected",
        "The remote certificate is invalid",
        "certificate verify failed",
        "Internal TLS error",
        "RemoteCertificateChainErrors",
        "RemoteCertificateNameMismatch",
        "RemoteCertificateNotAvailable",
    };

    /// <summary>True when the exception or one it wraps reports a refused certificate.</summary>
    public static bool Carries(Exception exception)
    {
        var fullText = exception.ToString();
        return Texts.Any(t => fullText.Contains(t, StringComparison.OrdinalIgnoreCase));
    }
}
