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
}
