using System.Collections;
using Engine;
using ProtocolErrorNamespace;

/// <summary>
/// One short GET of the registration and login conversations with their own retry: a reply that never came
/// (code 1001) is sent again up to six attempts in all, a quarter second apart; every other failure, and the
/// sixth missing reply, is reported to the caller.
/// </summary>
public static class SignallingRequest
{
    public const int MaximumAttempts = 6;
    public const float RetryWaitSeconds = 0.25f;

    /// <summary>Sends the URL until it is answered or given up; reports the last request and whether it failed.</summary>
    public static IEnumerator Send(string url, bool requireIsConnected, bool useLongTimeOut, Action<QOVHTTPRequest?, bool> done)
    {
        for (int attempt = 1; ; attempt++)
        {
            QOVHTTPRequest request;
            try
            {
                request = new QOVHTTPRequest(url, requireIsConnected, useLongTimeOut);
            }
            catch (UriFormatException)
            {
                done(null, true);
                yield break;
            }
            yield return request;
            bool failed = request.RequestError();
            if (failed && Code(request) == ErrorType.legacy_nullresponse && attempt < MaximumAttempts)
            {
                yield return new WaitSeconds(RetryWaitSeconds);
                continue;
            }
            done(request, failed);
            yield break;
        }
    }

    /// <summary>The failure code of a request; a request that could not even be built counts as no reply.</summary>
    public static ErrorType Code(QOVHTTPRequest? request) =>
        request?.ReceivedError is { } error ? (ErrorType)error.errorcode : ErrorType.legacy_nullresponse;

    /// <summary>The reply text, empty when there is none.</summary>
    public static string Text(QOVHTTPRequest? request) => request?.Response?.DataAsText ?? "";

    /// <summary>A value for a query string.</summary>
    public static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>The recovery component of the scene, when there is one to hand failures to.</summary>
    public static ProtocolError? Recovery => Selvio.protocolError as ProtocolError;

    /// <summary>Hands a failure to the recovery and lets the caller wait until the recovery has run.</summary>
    public static IWaitable Resolve(ErrorContext context, ErrorType code)
    {
        var recovery = Recovery;
        if (recovery == null || !recovery.IsActiveAndEnabled) return new WaitFrames(1);
        return recovery.StartResolve(context, code);
    }
}
