using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;

namespace QOV;

/// <summary>
/// The HTTP client that carries the media streams. Each stream is one request on a connection of its own
/// (no reuse), checked by the certificate pins during the TLS handshake. The client itself never times out:
/// a stream lives for minutes, so its read and write time-outs are watched by <see cref="StreamWatchdog"/>.
/// </summary>
public static class StreamingHttp
{
    /// <summary>Guards <see cref="_client"/>.</summary>
    private static readonly Lock ClientLock = new();
    private static HttpClient? _client;

    public static HttpClient Client
    {
        get
        {
            lock (ClientLock) return _client ??= Create();
        }
    }

    /// <summary>Drops the client, so the next stream hand-shakes (and is pin-checked) on a fresh handler.</summary>
    public static void Reset()
    {
        lock (ClientLock)
        {
            _client?.Dispose();
            _client = null;
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false, // each stream sends its own copy of the session cookies
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = true,
            // The process-wide proxy answers a proxy's Basic challenge itself; credentials never travel in the
            // request's own headers, which inside a tunnel would reach the back-end.
            Proxy = QOVHTTPClient.Proxy,
            DefaultProxyCredentials = null,
            Credentials = null,
            PreAuthenticate = false,
            // The platform web stack's tuning from start-up: connection limit, idle time of a connection.
            MaxConnectionsPerServer = HttpStackSettings.MaxConnectionsPerServer,
            PooledConnectionIdleTimeout = HttpStackSettings.ServicePointIdleTime,
            // Each direction bounds its own opening (a download 12 s, an upload its 900 s request time-out):
            // a limit on the shared client would cut an upload's slow connection set-up at the download's.
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            Expect100ContinueTimeout = TimeSpan.Zero,
            MaxResponseDrainSize = 0,
            ConnectCallback = ConnectAsync,
            // Above the TLS: an upload joins its message there into one write (see MessageJoin).
            PlaintextStreamFilter = (context, _) => new ValueTask<Stream>(new MessageJoiningStream(context.PlaintextStream)),
        };
        handler.SslOptions.EnabledSslProtocols = HttpStackSettings.TlsOnly12 ? SslProtocols.Tls12 : SslProtocols.Tls12 | SslProtocols.Tls13;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            QOVHTTPCertificate.CheckValidity(certificate, errors);
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        // Media messages are small writes that must leave at once.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = HttpStackSettings.NoDelay };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellation).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The request of one stream with the settings both directions share.</summary>
    public static HttpRequestMessage BuildRequest(HttpMethod method, Uri uri, IReadOnlyList<Cookie> cookies)
    {
        var request = new HttpRequestMessage(method, uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        // Each stream has a connection of its own, never kept alive for another.
        request.Headers.ConnectionClose = true;
        HttpStackSettings.LogRequest(method, uri);
        request.Headers.TryAddWithoutValidation("User-Agent", InitializationManager._HTTP_streamer_useragent);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        request.Headers.Pragma.ParseAdd("no-cache");
        // A Secure cookie never goes over plain HTTP.
        var sent = uri.Scheme == Uri.UriSchemeHttps ? cookies : cookies.Where(c => !c.Secure).ToList();
        if (sent.Count > 0)
            request.Headers.TryAddWithoutValidation("Cookie", string.Join("; ", sent.Select(c => c.Name + "=" + c.Value)));
        return request;
    }
}
