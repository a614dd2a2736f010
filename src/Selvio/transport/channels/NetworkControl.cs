/*
 * Runs a repeating exchange in which measured ping, bandwidth, jitter and image rate go out and an
 * image send rate comes back. OnActivate starts UpdateNetworkParameters, which builds the record,
 * posts it, hands the reply to ApplyAnswer and then schedules its own successor. Each applied
 * answer stamps lastNetworkParameterReceiveTime, and CheckForValidNetworkParameterPeriod compares
 * that stamp with the clock to raise or lower the throttle factor. A separate probe can seed the
 * send rate; WaitNetworkProbe holds a caller back for a limited time while it runs.
 */
using System.Collections;
using System.Text.Json;
using Engine;
using ProtocolErrorNamespace;

namespace Workspace;

/// <summary>
/// Every 5 s of a call, posts the client's link measurements to the service and takes the image send rate and
/// reference frame size from its answer; a throttle factor divides the rate while answers are overdue.
/// </summary>
public class NetworkControl : Behaviour
{
    public const int maxNetworkThrottleFactor = 10;
    public const float CONGESTION_DROP_FPS_TO = 0.5f;
    public const string ServicePath = "/networkcontrol/networkparameters";

    public static float getNetworkParametersDeltaTime = 5.0f;
    public static float networkParametersAllowedDelay = 2.0f;
    public static long probeCooldownMS;

    /// <summary>Pause between retries of an unanswered request; tests shorten it.</summary>
    internal static float RetryDelaySeconds = 0.25f;

    /// <summary>
    /// Volatile because the rate crosses threads: a value written on the thread pool must become
    /// visible to readers elsewhere.
    /// </summary>
    private volatile float _setImageOptimalFPSValue = 0.1f;

    /// <summary>The image send rate; the link probe writes it from the thread pool.</summary>
    public float _setImageOptimalFPS
    {
        get => _setImageOptimalFPSValue;
        set => _setImageOptimalFPSValue = value;
    }

    /// <summary>
    /// Divisor for the local rate estimate in ApplyParameters; the initial value serves until an
    /// answer brings a positive size.
    /// </summary>
    public int _setImageReferenceSizeInBits = 240000;
    public float _getImageMedianFPS;
    public UriBuilder ub_NetworkParameters = new();
    public string pathForStringComparisonNetworkParameters = "";
    public int m_networkParametersThrottleFactor = 1;
    public long lastNetworkParameterReceiveTime;
    public bool networkProbeRunning, networkProbeFinished;
    public bool clientSideUploadCongestionDetected;
    private Routine? exchangeRoutine;

    /// <summary>Rounds that ended with an applied answer and with a failure; for diagnostics.</summary>
    public int answersApplied, roundsFailed;

    public int networkParametersThrottleFactor
    {
        get => m_networkParametersThrottleFactor;
        // Clamping here lets callers step by one without checking bounds: 10 + 1 stays 10 and 1 -
        // 1 stays 1.
        set => m_networkParametersThrottleFactor = Math.Clamp(value, 1, maxNetworkThrottleFactor);
    }

    protected override void OnActivate()
    {
        // Stops the pending round first; otherwise a second activation would leave two
        // self-renewing chains posting side by side.
        if (exchangeRoutine != null) StopRoutine(exchangeRoutine);
        exchangeRoutine = StartRoutine(UpdateNetworkParameters(false));
    }

    /// <summary>
    /// Performs one round and then starts the next as a new routine, so exchangeRoutine must always
    /// hold the latest one for OnActivate to stop. The argument has no effect.
    /// </summary>
    public IEnumerator UpdateNetworkParameters(bool unused)
    {
        if (InitializationManager._isConnected && InitializationManager._isCall)
        {
            var parameters = BuildRequestRecord();
            var uri = RequestAddress();
            var body = BinaryJsonParser.ToBinaryJSONStream(parameters);
            if (body != null && uri != null)
            {
                var request = new QOVHTTPRequest(uri, body, requireIsConnected: true, useLongTimeOut: false);
                yield return request;
                // Counts the first request too, so a round sends at most six, with five pauses
                // totalling 1.25 s at the default delay. Each try needs a new request object,
                // while the serialized body is reused.
                int attempts = 1;
                // Sent again only while nothing answers: an answer that came but could not be read (an endless or
                // oversized body) is a failed round, which waits the interval like any other.
                while (request.RequestError() && request.ReceivedError?.errorcode == (int)ErrorType.legacy_nullresponse && !request.AnswerBegan() && attempts < 6)
                {
                    yield return new WaitSeconds(RetryDelaySeconds);
                    request = new QOVHTTPRequest(uri, body, requireIsConnected: true, useLongTimeOut: false);
                    attempts++;
                    yield return request;
                }
                // ApplyAnswer is only reached when the request succeeded; a transport error and an
                // unreadable body count as the same kind of failed round.
                if (request.RequestError() || !ApplyAnswer(request))
                {
                    roundsFailed++;
                    if (Selvio.protocolError is ProtocolError recovery && recovery.IsActiveAndEnabled)
                        yield return recovery.StartResolve(ErrorContext.networkparameters, ErrorType.legacy_noncritical);
                }
            }
        }
        // Reached with or without a call or connection, so the chain keeps polling and picks up a
        // call that starts later. The wait follows the exchange, making the real period five
        // seconds plus the time the request took.
        yield return new WaitSeconds(getNetworkParametersDeltaTime);
        exchangeRoutine = StartRoutine(UpdateNetworkParameters(false));
    }

    internal NetworkParameters BuildRequestRecord()
    {
        var parameters = new NetworkParameters(); // an empty attachment list: the format writes "binaries":[], never null
        parameters.ping = Truncate(NetworkStatistics.currentPing);
        // Refreshes the download figure before it is read below.
        NetworkStatistics.UpdateDownloadBWCalc();
        // Bytes become bits, held between 32000 and 100000000, and the clamped value is stored
        // back in bytes. For example 1000000 bytes give 8000000 bits, while an infinite
        // measurement truncates to int.MinValue and is reported as 32000, stored as 4000 bytes.
        parameters.bandwidthdown = Math.Clamp(Truncate(NetworkStatistics.GetBandWidthDown() * 8), 32000, 100000000);
        NetworkStatistics.getImageClientBWinBytes = parameters.bandwidthdown / 8;
        parameters.bandwidthup = Math.Clamp(Truncate(NetworkStatistics.GetBandWidthUp() * 8), 32000, 100000000);
        NetworkStatistics.setImageClientBWinBytes = parameters.bandwidthup / 8;
        parameters.jpgfpsdown = _getImageMedianFPS;
        NetworkStatistics.getImageClientFPS = _getImageMedianFPS;
        parameters.jitterdown = Math.Min(Truncate(NetworkStatistics.GetAudioReceiveJitter()), 5000);
        return parameters;
    }

    /// <summary>Truncation as the service expects it: an infinite or undefined value becomes int.MinValue.</summary>
    private static int Truncate(float value) =>
        float.IsFinite(value) && value < int.MaxValue && value > int.MinValue ? (int)value : int.MinValue;

    private Uri? RequestAddress()
    {
        string? host = InitializationManager._binaryHostForUriBuilder;
        string? basePath = InitializationManager._binaryPathForUriBuilder;
        // Without a host the round sends nothing, and it is not counted as failed.
        if (host == null) return null;
        // The builder is kept between rounds and rewritten when the host or base path differs from
        // what it holds.
        if (ub_NetworkParameters.Host != host || pathForStringComparisonNetworkParameters != basePath)
        {
            ub_NetworkParameters.Host = host;
            ub_NetworkParameters.Scheme = InitializationManager._binarySchemeForUriBuilder ?? "https";
            ub_NetworkParameters.Port = InitializationManager._binaryPortForUriBuilder;
            pathForStringComparisonNetworkParameters = basePath ?? "";
            ub_NetworkParameters.Path = pathForStringComparisonNetworkParameters + ServicePath;
        }
        return ub_NetworkParameters.Uri;
    }

    /// <summary>Applies an answer; false (a failed round) when its body is not a JSON object.</summary>
    internal bool ApplyAnswer(QOVHTTPRequest request)
    {
        NetworkParameters? answer;
        try
        {
            var text = (request.Response?.DataAsText ?? "").Trim();
            answer = JsonSerializer.Deserialize<NetworkParameters>(text, BinaryJsonParser.Options);
        }
        catch (Exception)
        {
            // Empty or malformed text throws and lands here; the JSON literal null gives the same
            // result without throwing.
            answer = null;
        }
        if (answer == null) return false;

        float roundTrip = request.GetRoundTripTime();
        int sendSize = request.GetSendDataSize();
        // A round trip that included opening a connection would overstate the ping, so only reused
        // connections are measured. With 500 bytes sent in 0.1 s, the ping is 100 ms and the
        // fallback bandwidth 500 / 0.05 = 10000 bytes per second.
        if (!request.GetNewConnectionOpenedStatus() && roundTrip > 0)
        {
            NetworkStatistics.UpdatePing("Other", roundTrip * 1000, (int)NETWORKSTAT_DIRECTION.SEND, sendSize);
            NetworkStatistics.downloadBwFailSafeValue = sendSize / (roundTrip * 0.5f);
        }
        lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
        ApplyParameters(answer, sendSize, roundTrip);
        answersApplied++;
        return true;
    }

    internal void ApplyParameters(NetworkParameters answer, int sendSize, float roundTrip)
    {
        NetworkStatistics.UpdateBandwidth("Video", NETWORKSTAT_DIRECTION.SEND, answer.bandwidthup * 0.125f);
        NetworkStatistics.jitterUpServer = answer.jitterup;
        float rate;
        // A positive reference size makes the service's rate binding, with a floor of 0.1. Without
        // one, a rate above 0.1 is still taken; an answer that omits the rate field lands there
        // too, because the field defaults to 1.
        if (answer.setjpgfpsreferencesize > 0)
        {
            _setImageReferenceSizeInBits = answer.setjpgfpsreferencesize;
            rate = Math.Max(answer.setjpgoptimalfps, 0.1f);
        }
        else if (answer.setjpgoptimalfps > 0.1f)
        {
            rate = answer.setjpgoptimalfps;
        }
        else
        {
            // Estimates the rate from this exchange: bits per second over half the round trip,
            // divided by the bits of a reference frame. 600 bytes in 0.1 s give 96000 / 240000 =
            // 0.4 frames per second. Zero bytes in zero time yield NaN, replaced by 0.1.
            float e = sendSize / (roundTrip * 0.5f) * 8 / _setImageReferenceSizeInBits;
            if (float.IsNaN(e)) e = 0.1f;
            rate = e > _setImageOptimalFPS ? e : Math.Max(e, 0.1f);
        }
        _setImageOptimalFPS = rate;
        // Detected upload congestion overrides whatever was chosen above, capping it at one frame
        // every two seconds.
        if (clientSideUploadCongestionDetected && rate > CONGESTION_DROP_FPS_TO) _setImageOptimalFPS = CONGESTION_DROP_FPS_TO;
    }

    /// <summary>
    /// Each call moves the throttle factor one step, so how often it is called sets how fast
    /// throttling builds up and eases. At a ping of 200 ms an answer is overdue after 5 + 1 + 2 = 8
    /// seconds.
    /// </summary>
    public bool CheckForValidNetworkParameterPeriod()
    {
        double seconds = (UnixTime.Milliseconds() - lastNetworkParameterReceiveTime) / 1000.0;
        double ping = float.IsFinite(NetworkStatistics.currentPing) ? NetworkStatistics.currentPing : 0;
        bool overdue = !InitializationManager._isConnected ||
                       seconds > getNetworkParametersDeltaTime + ping * 5 / 1000 + networkParametersAllowedDelay;
        if (overdue)
        {
            networkParametersThrottleFactor = m_networkParametersThrottleFactor + 1;
            return false;
        }
        networkParametersThrottleFactor = m_networkParametersThrottleFactor - 1;
        return true;
    }

    /// <summary>Seeds the image send rate once per component (and once a minute overall) with the link probe.</summary>
    public IEnumerator LaunchInitialCallParameterProbe()
    {
        long now = UnixTime.Milliseconds();
        // The timestamp is static, so the cool-down spans all components. A skipped probe is
        // marked finished, which keeps WaitNetworkProbe from waiting for it.
        if (now - probeCooldownMS < 60001)
        {
            networkProbeRunning = false;
            networkProbeFinished = true;
            yield break;
        }
        probeCooldownMS = now;
        if (networkProbeRunning || networkProbeFinished)
        {
            networkProbeRunning = false;
            networkProbeFinished = true;
            yield break;
        }
        // Set before waiting for the first login to end, so that WaitNetworkProbe already sees a
        // probe under way.
        networkProbeRunning = true;
        while (InitializationManager._firstLogin) yield return null;
        // The probe runs on the thread pool and seeds the image send rate from a ping, a download and an upload.
        NetworkLinkTest.RunCallParameterTestInThread(this);
        while (NetworkLinkTest.callParameterTestRunning) yield return null;
        networkProbeRunning = false;
        networkProbeFinished = true;
    }

    public IEnumerator WaitNetworkProbe()
    {
        // Waits at most 20 x 0.25 = 5 seconds. Renewing the receive time at each step keeps the
        // wait from counting as an overdue answer.
        for (int i = 0; i < 20 && networkProbeRunning && !networkProbeFinished; i++)
        {
            lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
            yield return new WaitSeconds(0.25f);
        }
        // Also set when the wait ran out, after which this component launches no further probe.
        networkProbeFinished = true;
    }
}
