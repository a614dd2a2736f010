using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Authentication;

/// <summary>
/// The process-wide HTTP client the short requests run on: one connection pool whose TLS handshakes are
/// checked by the certificate pins, one without pins for plain downloads, a shared in-memory cookie jar and
/// the switchable proxy. Its handlers are built from <see cref="HttpStackSettings"/> on first use.
/// </summary>
public static class QOVHTTPClient
{
    /// <summary>Guards <see cref="_pinned"/> and <see cref="_plain"/>.</summary>
    private static readonly Lock ClientLock = new();
    private static HttpMessageInvoker? _pinned;
    private static HttpMessageInvoker? _plain;

    public static QOVHTTPProxy Proxy { get; } = new();

    /// <summary>Cookies the server set; memory only, never stored on disk.</summary>
    public static CookieContainer CookieJar { get; private set; } = new();

    /// <summary>Drops pooled connections, so the next request hands-shakes (and is pin-checked) again.</summary>
    public static void ResetConnections()
    {
        lock (ClientLock)
        {
            _pinned?.Dispose();
            _plain?.Dispose();
            _pinned = null;
            _plain = null;
        }
    }

    public static void ClearCookies() => CookieJar = new CookieContainer();

    /// <summary>
    /// Asked before the clients shut down with the application: false while the quit sequence still holds
    /// resources (a logout or a call quit in flight), which keeps the connections open.
    /// </summary>
    public static Func<bool>? QuitHook;

    /// <summary>How long the shutdown waits at most for the quit hook; the process is ending and cannot hold on.</summary>
    public static double QuitWaitLimit = 2.0;

    /// <summary>How often the waiting shutdown asks the quit hook again.</summary>
    private const double QuitWaitStep = 0.05;

    /// <summary>
    /// The application ends: drop the pooled connections of the short requests and of the media streams.
    /// While the quit hook says resources are still held (the application ended with a logout or a call
    /// quit in flight), the shutdown waits, asking again every 50 ms up to <see cref="QuitWaitLimit"/>: those
    /// requests finish on the thread pool meanwhile instead of losing their connections. True when the hook
    /// let the shutdown go, false when the limit ended the wait (the clients are shut down either way).
    /// </summary>
    public static bool ShutDownWithApplication()
    {
        var released = true;
        var hook = QuitHook;
        if (hook != null && !hook())
        {
            DebugLog.Log("HTTP clients wait: the quit sequence still holds resources");
            var clock = Engine.Time.Clock;
            var until = clock.Seconds + QuitWaitLimit;
            do
            {
                clock.Sleep(QuitWaitStep);
                released = hook();
            } while (!released && clock.Seconds < until);
            if (!released) DebugLog.Log("HTTP clients shut down: the quit sequence did not release its resources in time");
        }
        ResetConnections();
        QOV.StreamingHttp.Reset();
        return released;
    }

    internal static HttpMessageInvoker Invoker(bool pinned)
    {
        lock (ClientLock)
        {
            if (pinned) return _pinned ??= new HttpMessageInvoker(CreateHandler(pinned: true), disposeHandler: true);
            return _plain ??= new HttpMessageInvoker(CreateHandler(pinned: false), disposeHandler: true);
        }
    }

    /// <summary>Set on a request's options by the connect step, when a new connection was opened for it.</summary>
    internal static readonly HttpRequestOptionsKey<StrongBox<bool>> NewConnectionKey = new("Selvio.NewConnection");

    private static SocketsHttpHandler CreateHandler(bool pinned)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = HttpStackSettings.MaxConnectionsPerServer,
            PooledConnectionIdleTimeout = HttpStackSettings.PooledConnectionIdleTimeout,
            ConnectTimeout = HttpStackSettings.ConnectTimeout,
            UseCookies = false, // cookies are written by the request itself (session cookies first)
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = true,
            Proxy = Proxy,
            DefaultProxyCredentials = null,
            Credentials = null,
            PreAuthenticate = false,
            Expect100ContinueTimeout = TimeSpan.Zero,
            ConnectCallback = ConnectAsync,
        };
        handler.SslOptions.EnabledSslProtocols = HttpStackSettings.TlsOnly12 ? SslProtocols.Tls12 : SslProtocols.Tls12 | SslProtocols.Tls13;
        if (pinned)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                QOVHTTPCertificate.CheckValidity(certificate, errors);
        return handler;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = HttpStackSettings.NoDelay };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellation).ConfigureAwait(false);
            if (context.InitialRequestMessage.Options.TryGetValue(NewConnectionKey, out var flag)) flag.Value = true;
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
