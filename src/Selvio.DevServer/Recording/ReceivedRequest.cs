namespace SelvioDevServer.Recording;

/// <summary>A request as it arrived at the server, kept so tests can see what the client really sent.</summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>The body came in chunks without a declared length.</summary>
    public bool IsChunked =>
        Header("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true &&
        Header("Content-Length") == null;
}
