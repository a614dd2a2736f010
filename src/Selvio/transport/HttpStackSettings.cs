/// <summary>
/// How the application tunes its web stack at start-up; the HTTP client and the streaming requests read
/// these when they build their handlers.
/// </summary>
public static class HttpStackSettings
{
    public const int ClientLogOff = 5;

    public static bool KeepAlive = true;
    public static int MaxConnectionsPerServer = 254;
    public static TimeSpan PooledConnectionIdleTimeout = TimeSpan.FromSeconds(120);
    public static TimeSpan ServicePointIdleTime = TimeSpan.FromMilliseconds(100);
    public static bool NoDelay = true;
    public static bool TlsOnly12 = true;
    public static bool Expect100Continue;
    public static int UploadChunkSize = 1300;
    public static TimeSpan LongTimeout = TimeSpan.FromSeconds(52);
    public static TimeSpan ShortTimeout = TimeSpan.FromSeconds(12);
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(12);
    public static bool UseCookies = true;
    public static bool PersistCookies;
    public static int ClientLogLevel = ClientLogOff;

    /// <summary>
    /// Logs a request as it leaves, at the client log levels that trace requests (0 to 3; 4 logs failures
    /// only and 5 nothing). The path only: queries carry credentials.
    /// </summary>
    public static void LogRequest(HttpMethod method, Uri uri)
    {
        if (ClientLogLevel < ClientLogOff - 1) DebugLog.Log("HTTP " + method + " " + uri.GetLeftPart(UriPartial.Path));
    }
}
