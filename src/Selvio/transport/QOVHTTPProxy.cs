using System.Net;

/// <summary>
/// The HTTP client's process-wide proxy, switchable while the client lives. Credentials answer only a Basic
/// challenge from the proxy (never sent before it asks) and the operating system's own credentials are never
/// offered.
/// </summary>
public sealed class QOVHTTPProxy : IWebProxy
{
    private volatile State? _state;

    private sealed record State(Uri Address, ICredentials? Credentials);

    public Uri? Address => _state?.Address;

    public void Set(Uri address, NetworkCredential? credential)
    {
        ICredentials? credentials = null;
        if (credential != null)
        {
            var cache = new CredentialCache();
            cache.Add(address, "Basic", credential);
            credentials = cache;
        }
        _state = new State(address, credentials);
    }

    public void Clear() => _state = null;

    public ICredentials? Credentials
    {
        get => _state?.Credentials;
        set { /* set only through Set, so the Basic-only cache is never replaced by other credentials */ }
    }

    public Uri? GetProxy(Uri destination) => _state?.Address;

    public bool IsBypassed(Uri host) => _state == null;
}
