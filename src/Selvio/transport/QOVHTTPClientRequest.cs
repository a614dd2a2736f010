using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

/// <summary>
/// One request of the HTTP client: built on the main thread, sent and answered on the client's own threads.
/// Its completion callback runs on a client thread and must only set a flag.
/// </summary>
public sealed class QOVHTTPClientRequest
{
    public const string ProxyAuthenticationFailedMessage = "Proxy authentication failed.";

    private readonly Action<QOVHTTPClientRequest>? _onFinished;
    private readonly bool _pinned;
    private readonly CancellationTokenSource _cancel = new();
    private readonly StrongBox<bool> _newConnection = new(false);
    private volatile int _state = (int)HTTPRequestStates.Initial;
    private volatile QOVHTTPClientResponse? _response;
    private volatile Exception? _exception;
    private long _startTimestamp;
    private long _receiveStartTicks;
    private long _receiveEndTicks;
    private long _finishTimeStamp;
    private bool _timedOut;
    private MultipartFormDataContent? _multipart;
    private Stream? _uploadStream;

    public QOVHTTPClientRequest(Uri uri, HttpMethod method, Action<QOVHTTPClientRequest>? onFinished, bool certificatePinned = true)
    {
        Uri = uri;
        MethodType = method;
        _onFinished = onFinished;
        _pinned = certificatePinned;
    }

    public Uri Uri { get; }
    public HttpMethod MethodType { get; set; }

    /// <summary>
    /// Guards every request's header table (<see cref="_headers"/>): one lock for all of them, since a table is
    /// added to by its caller on the main thread, read when it is sent on a client thread and read again by the
    /// main thread's size estimate while the request runs.
    /// </summary>
    private static readonly Lock HeaderTables = new();

    /// <summary>Request headers as name to values.</summary>
    private readonly Dictionary<string, List<string>> _headers = new(StringComparer.OrdinalIgnoreCase);

    public List<Cookie> Cookies { get; } = new();
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Lets the time-out also bound the sending of a streamed body.</summary>
    public bool EnableTimeoutForStreaming { get; set; }

    /// <summary>Called on a client thread as the body arrives (bytes so far, total when declared).</summary>
    public Action<QOVHTTPClientRequest, long, long?>? OnDownloadProgress { get; set; }

    public HTTPRequestStates State => (HTTPRequestStates)_state;
    public QOVHTTPClientResponse? Response => _response;
    public Exception? Exception => _exception;

    /// <summary>Ticks of <see cref="Stopwatch"/> from sending until the answer began to arrive.</summary>
    public long ReceiveStartTicks => Interlocked.Read(ref _receiveStartTicks);

    /// <summary>Ticks of <see cref="Stopwatch"/> from sending until the whole answer had arrived.</summary>
    public long ReceiveEndTicks => Interlocked.Read(ref _receiveEndTicks);

    public static long ClockFrequency => Stopwatch.Frequency;

    /// <summary>Unix time (ms) at which the request ended.</summary>
    public long FinishTimeStamp => Interlocked.Read(ref _finishTimeStamp);

    public bool NewConnectionOpened => _newConnection.Value;

    public void AddHeader(string name, string value)
    {
        lock (HeaderTables)
        {
            if (!_headers.TryGetValue(name, out var values)) _headers[name] = values = new List<string>();
            values.Add(value);
        }
    }

    /// <summary>The characters the header table adds to the request: each name once, each value with 4 for its framing.</summary>
    internal long HeaderCharacters()
    {
        lock (HeaderTables)
        {
            long s = 0;
            foreach (var (name, values) in _headers)
            {
                s += name.Length;
                foreach (var value in values) s += value.Length + 4;
            }
            return s;
        }
    }

    public void AddBinaryData(string fieldName, byte[] content, string fileName, string mimeType)
    {
        _multipart ??= new MultipartFormDataContent();
        var part = new ByteArrayContent(content);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(mimeType);
        _multipart.Add(part, fieldName, fileName);
    }

    /// <summary>Sends the stream as the body in chunks without a declared length; the stream is not disposed.</summary>
    public void SetUploadStream(Stream? stream) => _uploadStream = stream;

    public void Send()
    {
        if (_state != (int)HTTPRequestStates.Initial) throw new InvalidOperationException("A request is sent once.");
        _state = (int)HTTPRequestStates.Queued;
        _startTimestamp = Stopwatch.GetTimestamp();
        _ = Task.Run(RunAsync);
    }

    /// <summary>Stops a request that is still waiting or running.</summary>
    public void Abort()
    {
        var state = State;
        if (state > HTTPRequestStates.Processing) return;
        _state = (int)HTTPRequestStates.Aborted;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try
        {
            if (_cancel.IsCancellationRequested) return;
            Interlocked.CompareExchange(ref _state, (int)HTTPRequestStates.Processing, (int)HTTPRequestStates.Queued);
            using var message = BuildMessage();
            using var timer = new CancellationTokenSource(Timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timer.Token);
            timer.Token.Register(() => _timedOut = true);
            var invoker = QOVHTTPClient.Invoker(_pinned);
            var sending = invoker.SendAsync(message, linked.Token);
            using var response = await sending.ConfigureAwait(false);
            Interlocked.Exchange(ref _receiveStartTicks, Stopwatch.GetTimestamp() - _startTimestamp);
            var data = await ReadBodyAsync(response, linked.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _receiveEndTicks, Stopwatch.GetTimestamp() - _startTimestamp);
            _response = new QOVHTTPClientResponse((int)response.StatusCode, CollectHeaders(response), data, StoreCookies(response));
            Interlocked.CompareExchange(ref _state, (int)HTTPRequestStates.Finished, (int)HTTPRequestStates.Processing);
        }
        catch (Exception e)
        {
            _exception = Translate(e);
            var ended = _timedOut ? HTTPRequestStates.TimedOut : HTTPRequestStates.Error;
            Interlocked.CompareExchange(ref _state, (int)ended, (int)HTTPRequestStates.Processing);
            Interlocked.CompareExchange(ref _state, (int)ended, (int)HTTPRequestStates.Queued);
        }
        finally
        {
            Interlocked.Exchange(ref _finishTimeStamp, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            if (Interlocked.Read(ref _receiveEndTicks) == 0)
                Interlocked.Exchange(ref _receiveEndTicks, Stopwatch.GetTimestamp() - _startTimestamp);
            _cancel.Dispose();
            try { _onFinished?.Invoke(this); } catch (Exception) { /* the callback only sets a flag */ }
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(MethodType, Uri) { Version = HttpVersion.Version11 };
        message.Headers.ConnectionClose = !HttpStackSettings.KeepAlive;
        message.Options.Set(QOVHTTPClient.NewConnectionKey, _newConnection);
        HttpStackSettings.LogRequest(MethodType, Uri);
        if (_multipart != null) message.Content = _multipart;
        else if (_uploadStream != null) message.Content = new NonDisposingStreamContent(_uploadStream);
        lock (HeaderTables)
        {
            foreach (var (name, values) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, values)) message.Content?.Headers.TryAddWithoutValidation(name, values);
            }
        }
        var cookieHeader = CookieHeader();
        if (cookieHeader.Length > 0) message.Headers.TryAddWithoutValidation("Cookie", cookieHeader);
        return message;
    }

    /// <summary>
    /// The request's own cookies first, then the jar's (a name already given is not repeated). A Secure cookie
    /// never goes over plain HTTP.
    /// </summary>
    private string CookieHeader()
    {
        var parts = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        bool encrypted = Uri.Scheme == Uri.UriSchemeHttps;
        foreach (var cookie in Cookies)
        {
            if (cookie.Secure && !encrypted) continue;
            if (names.Add(cookie.Name)) parts.Add(cookie.Name + "=" + cookie.Value);
        }
        foreach (Cookie cookie in QOVHTTPClient.CookieJar.GetCookies(Uri))
        {
            if (names.Add(cookie.Name)) parts.Add(cookie.Name + "=" + cookie.Value);
        }
        return string.Join("; ", parts);
    }

    private CookieCollection StoreCookies(HttpResponseMessage response)
    {
        var set = new CookieCollection();
        if (!response.Headers.TryGetValues("Set-Cookie", out var values)) return set;
        var parser = new CookieContainer();
        foreach (var value in values)
        {
            try
            {
                parser.SetCookies(Uri, value);
                QOVHTTPClient.CookieJar.SetCookies(Uri, value);
            }
            catch (CookieException)
            {
                // A malformed cookie is skipped; the answer itself is still read.
            }
        }
        set.Add(parser.GetAllCookies());
        return set;
    }

    /// <summary>
    /// The largest reply body a short request reads (bytes); a longer one fails the request. Set from the build
    /// configuration at start-up.
    /// </summary>
    public static int MaxReplyBodyBytes = ReplyBodyLimit.DefaultBytes;

    /// <summary>
    /// This request's own cap on its reply body (bytes), for the kinds of reply that are known to be larger than
    /// a short one; 0 takes <see cref="MaxReplyBodyBytes"/>. Set before sending.
    /// </summary>
    public int MaxBodyBytes { get; set; }

    /// <summary>Bytes of the body read so far (the cap bounds it).</summary>
    public long BodyBytesRead => Interlocked.Read(ref _bodyBytesRead);

    private long _bodyBytesRead;

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        var limit = MaxBodyBytes > 0 ? MaxBodyBytes : MaxReplyBodyBytes;
        var total = response.Content.Headers.ContentLength;
        if (total > limit) throw new ReplyBodyTooLargeException(limit);
        var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using var bodyDisposal = body.ConfigureAwait(false);
        using var buffer = new MemoryStream(total is > 0 ? (int)total.Value : 4096);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            Interlocked.Add(ref _bodyBytesRead, read);
            if (buffer.Length + read > limit) throw new ReplyBodyTooLargeException(limit);
            buffer.Write(chunk, 0, read);
            OnDownloadProgress?.Invoke(this, buffer.Length, total);
        }
        return buffer.ToArray();
    }

    private static Dictionary<string, List<string>> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = values.ToList();
        foreach (var (name, values) in response.Content.Headers) headers[name] = values.ToList();
        return headers;
    }

    /// <summary>Turns the client's failures into the texts the request's error readers recognise.</summary>
    private Exception Translate(Exception e)
    {
        if (State == HTTPRequestStates.Aborted) return new OperationCanceledException("Request aborted", e);
        if (_timedOut) return new TimeoutException("Request timed out after " + Timeout.TotalSeconds + " s", e);
        if (e is HttpRequestException { StatusCode: HttpStatusCode.ProxyAuthenticationRequired })
            return new HttpRequestException(ProxyAuthenticationFailedMessage, e, HttpStatusCode.ProxyAuthenticationRequired);
        return e;
    }

    /// <summary>A stream body that leaves the caller's stream open and declares no length (chunked).</summary>
    private sealed class NonDisposingStreamContent : HttpContent
    {
        // The caller owns the stream; this content only reads it.
#pragma warning disable CA2213
        private readonly Stream _stream;
#pragma warning restore CA2213

        public NonDisposingStreamContent(Stream stream) => _stream = stream;

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        // Each write leaves as one chunk, so the body goes out in chunks of the start-up's upload chunk size
        // (a memory stream's own copy would write it whole).
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var chunk = new byte[Math.Max(1, HttpStackSettings.UploadChunkSize)];
            int read;
            while ((read = await _stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
                await stream.WriteAsync(chunk.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
