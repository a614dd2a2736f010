using System.Net;
using System.Text;

namespace QOV;

/// <summary>
/// What the upload and download streams share: request set-up, states, the liveness watchdog, stream ids and
/// the replacement announcement. Each stream is one long-lived HTTP/1.1 request run by its own worker thread.
/// </summary>
public abstract class HTTPStreamerBase
{
    public const int HTTP_REQ_RES_TIMEOUT = 12000;
    public const int HTTP_UPLOAD_REQ_RES_TIMEOUT = 900000;
    public const int HTTP_STREAM_READ_WRITE_TIMEOUT = 12000;
    public const int KEEP_ALIVE_TRIGGER_DURATION = 5000;
    public const int LIVENESS_TIMEOUT = 24000;

    /// <summary>Read and write time-out given to new streams; tests shorten it instead of waiting 12 s.</summary>
    internal static int DefaultReadWriteTimeoutMs = HTTP_STREAM_READ_WRITE_TIMEOUT;

    /// <summary>Upload idle time before a keep-alive; tests shorten it.</summary>
    internal static int KeepAliveTriggerMs = KEEP_ALIVE_TRIGGER_DURATION;

    public int MaxPayloadSize = 65500;
    protected HttpRequestMessage? httpRequest;
    protected HttpResponseMessage? httpResponse;
    protected List<Cookie>? sessionCookies;
    protected string endpointURI = "";
    protected Stream? requestStream;
    protected Stream? responseStream;
    protected Thread? runningThread;
    protected volatile bool exitThread;
    protected ManualResetEvent? mediaPoolWaitHandle;
    protected volatile bool disposing;
    public volatile bool streamReadyForData;
    protected long threadAliveWatchdog;
    private int streamReplacementAlreadyQueued;
    private volatile int statusCodeHttpResponse;
    private volatile HttpStreamStates streamState;
    protected int payloadFormat;

    /// <summary>Cancels the request of this stream: the open, and with it the connection.</summary>
    protected readonly CancellationTokenSource transferCancellation = new();

    /// <summary>Read and write time-out of this stream in ms.</summary>
    internal int readWriteTimeoutMs = DefaultReadWriteTimeoutMs;
    private volatile bool inTimedWait;
    private long timedWaitStartMs;
    private volatile int timedWaitLimitMs;

    private static readonly List<int> usedUniques = new();

    public static event ReplaceStreamEventDelegate? ReplaceStreamEvent;

    public int StatusCode_HttpResponse
    {
        get => statusCodeHttpResponse;
        protected set => statusCodeHttpResponse = value;
    }

    public int StreamId { get; protected set; }
    public HttpStreamTypes StreamType { get; protected set; }
    public HttpStreamPayloadTypes PayloadType { get; protected set; }

    public HttpStreamStates StreamState
    {
        get => streamState;
        protected set => streamState = value;
    }

    /// <summary>The full address including the query; the last segment names this stream.</summary>
    public string EndpointURI => endpointURI;

    public abstract void DisposeAllResources();
    public abstract void StopSubClass();
    public abstract void Start();
    public abstract void CloseSubClass();

    /// <summary>Asks the stream to end, from any thread. False when it was never running.</summary>
    public bool Stop()
    {
        exitThread = true;
        StopSubClass();
        var state = StreamState;
        if (runningThread == null || state is HttpStreamStates.Closed or HttpStreamStates.Initialising or HttpStreamStates.Initialised)
            return false;
        try
        {
            MarkThisStreamIdForReplacement();
            DisposeAllResources();
        }
        catch (Exception)
        {
            // Ending a stream never fails its caller.
        }
        return true;
    }

    /// <summary>The channels' liveness test; stops a stream that has shown no life for 24 s.</summary>
    public bool StreamIsClosed()
    {
        var state = StreamState;
        if (disposing || exitThread || state > HttpStreamStates.Open) return true;
        if (state == HttpStreamStates.Open && runningThread is { IsAlive: false }) return true;
        if (UnixTime.Milliseconds() - Interlocked.Read(ref threadAliveWatchdog) > LIVENESS_TIMEOUT)
        {
            Stop();
            return true;
        }
        return false;
    }

    protected void RefreshWatchdog() => Interlocked.Exchange(ref threadAliveWatchdog, UnixTime.Milliseconds());

    public void OnError_KillThisStreamerThread()
    {
        StreamState = HttpStreamStates.Error;
        Stop();
    }

    public bool IsValidStreamerProtocolChunk(string name, int value) => IsValidStreamerProtocolChunk(name, (long)value);

    public bool IsValidStreamerProtocolChunk(string name, long value) => name switch
    {
        "deviceid" or "contextid" => true,
        "framenumber" or "timestamp" => value >= 0,
        "payloadsize" => value > 0 && value <= MaxPayloadSize,
        _ => false,
    };

    public bool ValidateStreamerProtocolChunk(string name, long value, bool killStreamerThreadOnError)
    {
        bool valid = IsValidStreamerProtocolChunk(name, value);
        if (!valid && killStreamerThreadOnError) OnError_KillThisStreamerThread();
        return valid;
    }

    /// <summary>Announces this stream's id once, when it ends after having been open or fails while opening.</summary>
    public void MarkThisStreamIdForReplacement()
    {
        var handlers = ReplaceStreamEvent;
        if (handlers == null || StreamState <= HttpStreamStates.Opening) return;
        if (Interlocked.Exchange(ref streamReplacementAlreadyQueued, 1) != 0) return;
        handlers(StreamType, PayloadType, StreamId);
    }

    public static int GenerateStreamId()
    {
        lock (usedUniques)
        {
            int id;
            do id = Utilities.GetSecureRandomInt();
            while (usedUniques.Contains(id));
            usedUniques.Add(id);
            if (usedUniques.Count > 150) usedUniques.RemoveRange(0, usedUniques.Count - 140);
            return id;
        }
    }

    /// <summary>Copies of the session cookie and the load-balancer cookie, in that order.</summary>
    public void ExtractAndLoadSessionCookies()
    {
        try
        {
            var session = QOVHTTPRequest.JSessionCookie ?? throw new InvalidOperationException("no session cookie");
            var balancer = QOVHTTPRequest.AWSELBCookie ?? throw new InvalidOperationException("no load-balancer cookie");
            sessionCookies = new List<Cookie>
            {
                new(session.Name, session.Value, session.Path, session.Domain) { Secure = session.Secure },
                new(balancer.Name, balancer.Value, balancer.Path, balancer.Domain) { Secure = balancer.Secure },
            };
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("[ExtractAndLoadSessionCookies] Exception: " + e.Message, e);
        }
    }

    /// <summary>
    /// The proxy of a stream is the process-wide one of the HTTP stack (<see cref="StreamingHttp"/>), which
    /// answers the proxy's Basic challenge; this only reports whether the settings name one.
    /// </summary>
    public void SetupProxyServerConfigToHttpRequest(HttpRequestMessage request)
    {
        var settings = InitializationManager.ProxyServerSettings;
        if (settings == null || !settings.isSet_URIAndPort()) return;
        // Validates the settings; the handler's process-wide proxy carries them.
        _ = GetProxyServerSettings();
    }

    public WebProxy? GetProxyServerSettings()
    {
        try
        {
            var settings = InitializationManager.ProxyServerSettings;
            if (settings == null) return null;
            var proxy = new WebProxy(settings.Uri + ":" + settings.Port);
            if (settings.isSet_Credentials()) proxy.Credentials = new NetworkCredential(settings.Username, settings.Password);
            return proxy;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("[GetProxyServerSettings] Exception: " + e.Message, e);
        }
    }

    /// <summary>Builds the request of this stream with the settings both directions share.</summary>
    protected HttpRequestMessage CreateRequest(HttpMethod method)
    {
        var request = StreamingHttp.BuildRequest(method, new Uri(endpointURI), sessionCookies ?? new List<Cookie>());
        SetupProxyServerConfigToHttpRequest(request);
        return request;
    }

    /// <summary>The query parameters every stream appends to its channel's address.</summary>
    protected static string AppendStreamParameters(string rawEndpointURI, int idToReplace, int streamId, int streamCount,
        int? redundancy, int format)
    {
        var uri = new StringBuilder(rawEndpointURI, rawEndpointURI.Length + 120);
        uri.Append("&streamidtoreplace=").Append(idToReplace);
        uri.Append("&streamid=").Append(streamId);
        uri.Append("&streamcount=").Append(streamCount);
        if (redundancy is int r) uri.Append("&payloadredundancy=").Append(r);
        if (format > 0) uri.Append("&payloadformat=").Append(format);
        return uri.ToString();
    }

    /// <summary>Marks the start of a blocking read or write that the watchdog times.</summary>
    protected void BeginTimedWait() => BeginTimedWait(readWriteTimeoutMs);

    /// <summary>Marks the start of a blocking wait that the watchdog ends after <paramref name="limitMs"/>.</summary>
    protected void BeginTimedWait(int limitMs)
    {
        timedWaitLimitMs = limitMs;
        Interlocked.Exchange(ref timedWaitStartMs, Environment.TickCount64);
        inTimedWait = true;
    }

    protected void EndTimedWait() => inTimedWait = false;

    internal bool IsWaitOverdue(long nowMs) =>
        inTimedWait && nowMs - Interlocked.Read(ref timedWaitStartMs) > timedWaitLimitMs;

    /// <summary>Makes a blocked read or write fail: the connection is torn down under it.</summary>
    internal void AbortTransfer()
    {
        exitThread = true;
        try { transferCancellation.Cancel(); } catch (ObjectDisposedException) { }
        DisposeHTTPStreamingChannel();
    }

    /// <summary>Releases the request's bodies and its response; each release ignores its own failure.</summary>
    protected void DisposeHTTPStreamingChannel()
    {
        var response = Interlocked.Exchange(ref responseStream, null);
        if (response != null)
        {
            try { response.Dispose(); } catch (Exception) { }
        }
        var message = Interlocked.Exchange(ref httpResponse, null);
        if (message != null)
        {
            try { message.Dispose(); } catch (Exception) { }
        }
        var request = Interlocked.Exchange(ref requestStream, null);
        if (request != null)
        {
            try { request.Dispose(); } catch (Exception) { }
        }
        ReleaseRequestBody();
    }

    /// <summary>Lets an upload's body end; nothing to do for a download.</summary>
    protected virtual void ReleaseRequestBody() { }

    public static int ConvertIntToBigEndian(byte[] data, int position)
    {
        ByteArrayReverser.Reverse(data, position, 4);
        return BitConverter.ToInt32(data, position);
    }

    public static short ConvertShortToBigEndian(byte[] data, int position)
    {
        ByteArrayReverser.Reverse(data, position, 2);
        return BitConverter.ToInt16(data, position);
    }

    public static long ConvertLongToBigEndian(byte[] data, int position)
    {
        ByteArrayReverser.Reverse(data, position, 8);
        return BitConverter.ToInt64(data, position);
    }

    public static byte[] ConvertIntToBigEndianArray(byte[] data) => Reversed(data);
    public static byte[] ConvertLongToBigEndianArray(byte[] data) => Reversed(data);
    public static byte[] ConvertShortByteArrayToBigEndian(byte[] data) => Reversed(data);

    private static byte[] Reversed(byte[] data)
    {
        ByteArrayReverser.Reverse(data);
        return data;
    }
}
