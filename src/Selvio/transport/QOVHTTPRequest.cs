using System.Net;
using Engine;
using ProtocolErrorNamespace;

/// <summary>
/// One short request to the back-end: GET, GET carrying a multipart file form, chunked stream POST, or
/// download. Built, polled and read on the main thread; a routine yields it and is resumed once it has ended.
/// Every outcome becomes an error record (<see cref="ReceivedError"/>), never an exception to the caller.
/// </summary>
public sealed class QOVHTTPRequest : IWaitable
{
    public const int HTTPS_TLS1_2_OVERHEAD_ESTIMATE = 49;
    public const string ForcefullyAbortedMessage = "[QOV] Request was forcefully aborted!";

    /// <summary>The long time-out in seconds (start-up sets it).</summary>
    public static double defaultTimeOut
    {
        get => HttpStackSettings.LongTimeout.TotalSeconds;
        set => HttpStackSettings.LongTimeout = TimeSpan.FromSeconds(value);
    }

    /// <summary>The short time-out in seconds (start-up sets it).</summary>
    public static double shortTimeout
    {
        get => HttpStackSettings.ShortTimeout.TotalSeconds;
        set => HttpStackSettings.ShortTimeout = TimeSpan.FromSeconds(value);
    }

    /// <summary>The session cookie of the last login; sent with every request while set.</summary>
    public static Cookie? JSessionCookie;

    /// <summary>The load-balancer cookie of the last login; set and cleared with the session cookie.</summary>
    public static Cookie? AWSELBCookie;

    /// <summary>Whether the application counts as connected; requests that require it are not sent otherwise.</summary>
    private static bool IsConnected() => InitializationManager._isConnected;

    public QOVHTTPClientResponse? Response;
    public Exception? Exception;
    public BinaryJsonError? ReceivedError;
    public QOVHTTPClientRequest? Request;

    private volatile bool _requestSent;
    private volatile bool _requestFinished;
    private volatile bool _sendSizeProcessed;
    private volatile int _sendDataSize;
    private volatile int _receiveDataSize;
    public bool requestAborted;
    public int sendPayloadSize;
    public bool proxyError;

    /// <summary>The watchdog's clock: seconds of the loop's clock when the request was built.</summary>
    private readonly double _startSeconds = Time.Clock.Seconds;

    public bool requestSent => _requestSent;
    public bool requestFinished => _requestFinished;
    public bool sendSizeProcessed => _sendSizeProcessed;

    /// <summary>GET. <paramref name="maxReplyBodyBytes"/> is the cap on this reply's body; 0 keeps the cap of a short reply.</summary>
    public QOVHTTPRequest(string url, bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
        : this(new Uri(url), requireIsConnected, useLongTimeOut, maxReplyBodyBytes) { }

    public QOVHTTPRequest(Uri uri, bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
    {
        Build(uri, requireIsConnected, useLongTimeOut, request => request.MaxBodyBytes = maxReplyBodyBytes);
    }

    /// <summary>GET carrying a multipart form with one binary field; the method stays GET.</summary>
    public QOVHTTPRequest(string url, string fieldName, byte[] content, string fileName, string mimeType,
        bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
        : this(new Uri(url), fieldName, content, fileName, mimeType, requireIsConnected, useLongTimeOut, maxReplyBodyBytes) { }

    public QOVHTTPRequest(Uri uri, string fieldName, byte[] content, string fileName, string mimeType,
        bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
    {
        Build(uri, requireIsConnected, useLongTimeOut, request =>
        {
            request.MaxBodyBytes = maxReplyBodyBytes;
            request.AddBinaryData(fieldName, content, fileName, mimeType);
            sendPayloadSize = content.Length;
        });
    }

    /// <summary>Whether the request failed because its reply was longer than its cap.</summary>
    public bool ReplyTooLarge
    {
        get
        {
            for (var e = Exception; e != null; e = e.InnerException)
                if (e is ReplyBodyTooLargeException) return true;
            return Exception is AggregateException all && all.Flatten().InnerExceptions.Any(e => e is ReplyBodyTooLargeException);
        }
    }

    /// <summary>POST of an in-memory body, rewound and sent chunked without a declared length; not disposed.</summary>
    /// <paramref name="maxReplyBodyBytes"/> is the cap on this reply's body; 0 keeps the cap of a short reply.
    public QOVHTTPRequest(string url, Stream? stream, bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
        : this(new Uri(url), stream, requireIsConnected, useLongTimeOut, maxReplyBodyBytes) { }

    public QOVHTTPRequest(Uri uri, Stream? stream, bool requireIsConnected, bool useLongTimeOut, int maxReplyBodyBytes = 0)
    {
        Build(uri, requireIsConnected, useLongTimeOut, request =>
        {
            request.MethodType = HttpMethod.Post;
            request.MaxBodyBytes = maxReplyBodyBytes;
            if (stream == null) return;
            stream.Position = 0;
            request.SetUploadStream(stream);
            sendPayloadSize = (int)stream.Length;
        });
    }

    /// <summary>Download: no cookies, no pin check, 20 times the long time-out, always sent.</summary>
    public QOVHTTPRequest(Uri uri, Action<QOVHTTPClientRequest, long, long?> onDownloadProgress)
    {
        try
        {
            Request = new QOVHTTPClientRequest(uri, HttpMethod.Get, OnFinished, certificatePinned: false);
            Request.AddHeader("User-Agent", InitializationManager._HTTP_request_useragent);
            Request.Timeout = TimeSpan.FromSeconds(20 * defaultTimeOut);
            Request.OnDownloadProgress = onDownloadProgress;
            Request.Send();
            _requestSent = true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Request to " + LogSafeUri(uri) + " not sent: " + e.Message);
        }
    }

    private void Build(Uri uri, bool requireIsConnected, bool useLongTimeOut, Action<QOVHTTPClientRequest>? body)
    {
        try
        {
            Request = new QOVHTTPClientRequest(uri, HttpMethod.Get, OnFinished);
            body?.Invoke(Request);
            Request.EnableTimeoutForStreaming = true;
            Request.AddHeader("User-Agent", InitializationManager._HTTP_request_useragent);
            Request.Timeout = TimeSpan.FromSeconds(useLongTimeOut ? defaultTimeOut : shortTimeout);
            if (JSessionCookie != null) Request.Cookies.Add(JSessionCookie);
            if (AWSELBCookie != null) Request.Cookies.Add(AWSELBCookie);
            if (requireIsConnected && !IsConnected()) return;
            Request.Send();
            _requestSent = true;
        }
        catch (Exception e)
        {
            // The request stays unsent and ends at its first poll without a response.
            Debug.LogWarning("Request to " + LogSafeUri(uri) + " not sent: " + e.Message);
        }
    }

    private void OnFinished(QOVHTTPClientRequest _) => _requestFinished = true;

    public Uri? Uri => Request?.Uri;

    // ---- waiting ----

    public bool KeepWaiting => MoveNext();

    /// <summary>The poll step: true while the request still runs, false once it has ended.</summary>
    public bool MoveNext()
    {
        try
        {
            if (!_sendSizeProcessed && _requestSent)
            {
                _sendDataSize = EstimateSendSize();
                if (_sendDataSize >= 1)
                {
                    _sendSizeProcessed = true;
                    NetworkStatistics.UpdateNetworkCounterSEND("Other", _sendDataSize, 1);
                }
            }

            // A request that could not even be created has nothing to wait for.
            var request = Request;
            if (request == null) return false;

            var elapsedMs = (long)((Time.Clock.Seconds - _startSeconds) * 1000);
            if (elapsedMs > 3 * (long)request.Timeout.TotalMilliseconds)
            {
                AbortCurrentRequest();
                Response = request.Response;
                Exception = request.Exception;
                return false;
            }

            if (!_requestFinished && _requestSent && request.Exception == null && request.State <= HTTPRequestStates.Processing)
                return true;

            Response = request.Response;
            Exception = request.Exception;
            _receiveDataSize = EstimateReceiveSize();
            NetworkStatistics.UpdateNetworkCounterRECEIVE("Other", _receiveDataSize, request.FinishTimeStamp, 1);
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public object? Current => null;

    public void Reset() => throw new NotImplementedException();

    public void AbortCurrentRequest()
    {
        var request = Request;
        if (request == null) return;
        if (request.State is HTTPRequestStates.Initial or HTTPRequestStates.Queued or HTTPRequestStates.Processing)
        {
            request.Abort();
            requestAborted = true;
        }
    }

    // ---- size estimates ----

    private int EstimateSendSize()
    {
        var request = Request;
        if (request == null) return 0;
        long s = request.HeaderCharacters() + request.Uri.AbsolutePath.Length + request.Uri.Query.Length + sendPayloadSize;
        var framed = s + 14;
        return (int)(framed + HTTPS_TLS1_2_OVERHEAD_ESTIMATE * ((framed + 1299) / 1300));
    }

    private int EstimateReceiveSize()
    {
        try
        {
            var response = Response;
            if (response == null) return 0;
            long size = 0;
            foreach (var (name, values) in response.Headers)
            {
                size += name.Length;
                foreach (var value in values) size += value.Length + 4;
            }
            return (int)(size + response.Data.Length + 55);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public int GetSendDataSize() => _sendDataSize;
    public int GetReceiveDataSize() => _receiveDataSize;

    // ---- timings ----

    public float GetRoundTripTime() => Request == null ? 0 : Request.ReceiveStartTicks / (float)QOVHTTPClientRequest.ClockFrequency;
    public long GetRoundTripTimeInMS() => (long)(GetRoundTripTime() * 1000);

    public float GetDownloadTransferTime() =>
        Request == null ? 0 : (Request.ReceiveEndTicks - Request.ReceiveStartTicks) / (float)QOVHTTPClientRequest.ClockFrequency;

    public float GetRequestRunTime() => Request == null ? 0 : Request.ReceiveEndTicks / (float)QOVHTTPClientRequest.ClockFrequency;
    public long GetFinishTimeStamp() => Request?.FinishTimeStamp ?? 0;
    public bool GetNewConnectionOpenedStatus() => Request?.NewConnectionOpened ?? false;

    /// <summary>True once the server's answer began (its status and headers came), whatever became of its body.</summary>
    public bool AnswerBegan() => Request is { ReceiveStartTicks: > 0 };
    public HTTPRequestStates GetState() => Request?.State ?? HTTPRequestStates.Initial;

    // ---- reading the outcome (text and JSON replies) ----

    /// <summary>True when the request failed; the code is then in <see cref="ReceivedError"/>.</summary>
    public bool RequestError()
    {
        ReceivedError ??= new BinaryJsonError();
        try
        {
            if (requestAborted)
            {
                ReceivedError.errorcode = (int)ErrorType.legacy_nullresponse;
                ReceivedError.errormessage = ForcefullyAbortedMessage;
                return true;
            }
            if (Response == null && Exception == null)
            {
                ReceivedError.errormessage = LogSafeUri(Uri) + " error, exception: Exception response is NULL";
                ReceivedError.errorcode = (int)ErrorType.legacy_nullresponse;
                return true;
            }
            if (Response == null)
            {
                ClassifyException(Exception!);
                return true;
            }
            if (GetState() != HTTPRequestStates.Finished)
            {
                ReceivedError.errorcode = (int)ErrorType.legacy_nullresponse;
                return true;
            }
            switch (Response.StatusCode)
            {
                case 200:
                    return false;
                case 400:
                    ReceivedError = ParseSystemError();
                    return true;
                default:
                    ReceivedError = ParseInfrastructureError();
                    return true;
            }
        }
        catch (Exception)
        {
            return true;
        }
    }

    private void ClassifyException(Exception exception)
    {
        var error = ReceivedError!;
        try
        {
            error.errormessage = LogSafeUri(Uri) + " error, message: " + exception.Message + "\n";
            if (MarksProxyFailure(exception)) proxyError = true;
            if (TlsFailureMarkers.Carries(exception))
            {
                error.errorcode = (int)ErrorType.legacy_invalidcertificate;
                return;
            }
            if (exception is AggregateException aggregate)
            {
                foreach (var inner in aggregate.Flatten().InnerExceptions)
                {
                    if (MarksProxyFailure(inner)) proxyError = true;
                    if (!TlsFailureMarkers.Carries(inner)) continue;
                    error.errorcode = (int)ErrorType.legacy_invalidcertificate;
                    return;
                }
            }
            error.errorcode = (int)ErrorType.legacy_nullresponse;
        }
        catch (Exception e)
        {
            error.errormessage = "Exception Parsing FAILED! " + e.Message;
            error.errorcode = (int)ErrorType.legacy_nullresponse;
        }
    }

    private static bool MarksProxyFailure(Exception e) =>
        e.Message == QOVHTTPClientRequest.ProxyAuthenticationFailedMessage ||
        e.ToString().Contains(QOVHTTPClientRequest.ProxyAuthenticationFailedMessage, StringComparison.Ordinal);

    /// <summary>The failures below the HTTP status level (no answer, abort, proxy, TLS) as a group 1 record.</summary>
    public BinaryJsonError GetRequestProcessingLevelInfrastructureError()
    {
        ReceivedError ??= new BinaryJsonError();
        var error = ReceivedError;
        try
        {
            if (requestAborted)
            {
                Set(error, InfrastructureErrorcodes.NULL_RESPONSE, ForcefullyAbortedMessage);
                return error;
            }
            if (Response != null)
            {
                if (GetState() != HTTPRequestStates.Finished)
                    Set(error, InfrastructureErrorcodes.NULL_RESPONSE, "HTTPRequestStates Error, state NOT [Finished] as expected!");
                return error;
            }
            if (Exception != null)
            {
                var message = LogSafeUri(Uri) + " error, message: " + Exception.Message + "\n";
                if (Exception.Message == QOVHTTPClientRequest.ProxyAuthenticationFailedMessage)
                {
                    proxyError = true;
                    Set(error, InfrastructureErrorcodes.PROXY_FAILURE, message + " Proxy authentication failed.");
                }
                else if (TlsFailureMarkers.Carries(Exception))
                    Set(error, InfrastructureErrorcodes.INVALID_CERTIFICATE, message + "TLS certificate failed!");
                else
                    Set(error, InfrastructureErrorcodes.NULL_RESPONSE, message);
                return error;
            }
            Set(error, InfrastructureErrorcodes.NULL_RESPONSE, LogSafeUri(Uri) + " Response is null, no error, no exception");
            return error;
        }
        catch (Exception)
        {
            return error;
        }
    }

    private static void Set(BinaryJsonError error, InfrastructureErrorcodes code, string message)
    {
        error.errorgroup = ErrorGroups.INFRASTRUCTURE;
        error.errorcode = (int)code;
        error.errormessage = message;
    }

    /// <summary>The back-end's old-style error page (status 400): its errortext element names the failure.</summary>
    public BinaryJsonError ParseSystemError()
    {
        const string marker = "title=\"errortext\">";
        var body = Response?.DataAsText ?? "";
        var error = new BinaryJsonError { errorstate = true, errorgroup = ErrorGroups.LEGACY };
        var at = body.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            error.errorcode = 0;
            error.errormessage = body;
            return error;
        }
        var start = at + marker.Length;
        var end = body.IndexOf("</", start, StringComparison.Ordinal);
        error.errormessage = end < 0 ? body[start..] : body[start..end];
        error.errorcode = ParseLegacyError(error.errormessage);
        return error;
    }

    /// <summary>The phrases of the old-style error pages, first match wins.</summary>
    private static readonly (string phrase, ErrorType code)[] LegacyPhrases =
    {
        ("selvio is currently on maintenance", ErrorType.legacy_maintenance),
        ("Call getserver.jsp without parameters", ErrorType.legacy_defaultgetserver),
        ("invalid phone number", ErrorType.legacy_invalidphonenumber),
        ("maximum pin retry exceeded", ErrorType.legacy_maximumselviocoderetryexceeded),
        ("restart registration", ErrorType.legacy_restartregistration),
        ("lockout", ErrorType.legacy_lockout),
        ("limit of adding new id to userid", ErrorType.legacy_maxdevicenumberlimit),
        ("incompatible version", ErrorType.legacy_incompatibleversion),
        ("cannot make local sql conenction", ErrorType.legacy_sqlconnectionlocal),
        ("cannot make global sql conenction", ErrorType.legacy_sqlconnectionglobal),
        ("wrong password", ErrorType.legacy_wronglogincredentials),
        ("wrong userId or id", ErrorType.legacy_wronglogincredentials),
        ("server session denied", ErrorType.legacy_serversessiondenied),
    };

    public static int ParseLegacyError(string text)
    {
        foreach (var (phrase, code) in LegacyPhrases)
            if (text.Contains(phrase, StringComparison.OrdinalIgnoreCase)) return (int)code;
        if (text.Contains("Current local server", StringComparison.OrdinalIgnoreCase) &&
            text.Contains("is not active", StringComparison.OrdinalIgnoreCase))
            return (int)ErrorType.legacy_maintenance;
        return (int)ErrorType.legacy_networkerrorwithstatuscode;
    }

    /// <summary>Group 1 record from the status code, as the text readers map it.</summary>
    public BinaryJsonError ParseInfrastructureError()
    {
        var status = Response?.StatusCode ?? 0;
        var code = status switch
        {
            0 => ErrorType.legacy_nullresponse,
            204 => ErrorType.legacy_emptyresponse,
            401 => ErrorType.legacy_serversessiondenied,
            404 or 408 or 500 or 503 => ErrorType.legacy_operationalunitdown,
            _ => ErrorType.legacy_networkerrorwithstatuscode,
        };
        return new BinaryJsonError { errorstate = true, errorgroup = ErrorGroups.INFRASTRUCTURE, errorcode = (int)code };
    }

    /// <summary>
    /// A URL as it may appear in logs and error texts: queries carry user ids, passwords and codes, so any
    /// query is replaced by a marker.
    /// </summary>
    public static string LogSafeUri(Uri? uri)
    {
        if (uri == null) return "";
        if (!uri.IsAbsoluteUri) return uri.OriginalString.Split('?')[0] + (uri.OriginalString.Contains('?') ? "?[redacted]" : "");
        var left = uri.GetLeftPart(UriPartial.Path);
        return string.IsNullOrEmpty(uri.Query) ? left : left + "?[redacted]";
    }
}
