using System.Security.Authentication;

/// <summary>
/// Recognises a failed TLS handshake (a rejected certificate above all) in the client's failures, so the
/// request reports it as a certificate problem rather than as a missing answer.
/// </summary>
public static class TlsFailureMarkers
{
    private static readonly string[] Texts =
    {
        "The remote certificate was rejected",
        "Internal TLS error",
        "The SSL connection could not be established",
        "RemoteCertificateChainErrors",
    };

    /// <summary>True when the exception or one it wraps is a TLS authentication failure.</summary>
    public static bool Carries(Exception exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
            if (e is AuthenticationException) return true;
        var fullText = exception.ToString();
        return Texts.Any(t => fullText.Contains(t, StringComparison.OrdinalIgnoreCase));
    }
}
