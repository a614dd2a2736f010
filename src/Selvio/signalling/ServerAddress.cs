/// <summary>
/// Checks a server address that a reply names before any request (with the password or the session cookies)
/// goes there: only an absolute https address with a host is taken.
/// </summary>
public static class ServerAddress
{
    public static bool IsAcceptable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
    }

    /// <summary>
    /// Takes the server that the entry server's reply names as this device's server (its binary and page
    /// paths); false, with a warning and nothing changed, for a reply that is not an acceptable https address.
    /// </summary>
    public static bool TryUseNamedServer(string reply)
    {
        if (!Uri.IsWellFormedUriString(reply, UriKind.Absolute) || !IsAcceptable(reply))
        {
            DebugLog.LogWarning("The entry server named a server that is not an https address; it is not used.");
            return false;
        }
        InitializationManager._binaryPath = reply + InitializationManager._selvioServerApplicationName;
        InitializationManager._jspPath = InitializationManager._binaryPath + "/pages/";
        return true;
    }
}
