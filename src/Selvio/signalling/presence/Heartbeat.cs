/*
 * Sends a heartbeat about once a second while the user is logged in and records what the reply
 * says. OnUpdate sets the pace, LaunchSetHeartBeat checks the login state and the number of open
 * requests, and SetHeartBeat runs one request to its end. Requests may overlap, so the counters
 * are shared between running routines. A timely success stamps the time on the initialization
 * manager, which IsReceivingHeartBeat compares with the clock. Repeated null responses, or any
 * other error, go to the protocol error recovery.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Engine;
using ProtocolErrorNamespace;

/// <summary>
/// Tells the server once a second that this device is alive; the reply feeds the call parties' presence and
/// the time of the last successful heartbeat is the application's measure of a live link.
/// </summary>
public sealed class Heartbeat : Behaviour
{
    public const int SETHEARTBEATDELTATIME = 1000;
    /// <summary>
    /// Compared with greater-than: a launch still passes with 3 requests open and is refused with
    /// 4.
    /// </summary>
    public const int setHeartBeatMaximumN = 3;
    public const long LiveLinkMilliseconds = 3000;
    public const long SlowestTimelyHeartbeatMilliseconds = 44999;
    /// <summary>
    /// Null responses are retried while the fail count is 0 to 4; at 5 the next one goes to
    /// recovery.
    /// </summary>
    private const int MaximumNullResponses = 5;

    public int setHeartBeatRequestCount;
    public int setheartbeatFailCount;
    public long lastHeartBeatSendAttempt;
    /// <summary>
    /// Cached address, valid only for the settings recorded in pathForStringComparison.
    /// </summary>
    public Uri? ub;
    public string? pathForStringComparison;
    public int loggerPingId;
    public static StringBuilder pingLogger = new(512);
    public static StringBuilder bandwidthLogger = new(512);

    protected override void OnActivate()
    {
        // Zero lies far more than a second in the past, so the first OnUpdate after activation
        // sends without delay.
        lastHeartBeatSendAttempt = 0;
        setheartbeatFailCount = 0;
        setHeartBeatRequestCount = 0;
    }

    protected override void OnUpdate()
    {
        long now = UnixTime.Milliseconds();
        if (now - lastHeartBeatSendAttempt <= SETHEARTBEATDELTATIME) return;
        // Stamped before the checks in LaunchSetHeartBeat, so a refused launch is also retried
        // only after a second.
        lastHeartBeatSendAttempt = now;
        LaunchSetHeartBeat();
    }

    public static bool IsReceivingHeartBeat()
    {
        var init = Selvio.initializationManager;
        // An age of 2999 ms still counts as live, 3000 ms does not.
        return init != null && UnixTime.Milliseconds() - init._timeWhenLastSuccesfullHeartbeat < LiveLinkMilliseconds;
    }

    public void LaunchSetHeartBeat()
    {
        var init = Selvio.initializationManager;
        if (init == null || init._isLoggedinHold || !init._isLoggedin || ConnectionManager._loginAfterConnectionLoss) return;
        if (setHeartBeatRequestCount > setHeartBeatMaximumN) return;
        StartRoutine(SetHeartBeat(), nameof(SetHeartBeat));
    }

    /// <summary>
    /// Rebuilds the address only when scheme, host, port or path has changed. The file name is
    /// appended directly, so the path must end with its own slash.
    /// </summary>
    private Uri? HeartbeatUri()
    {
        string host = InitializationManager._jspHostForUriBuilder ?? "";
        string path = InitializationManager._jspPathForUriBuilder ?? "";
        string key = InitializationManager._jspSchemeForUriBuilder + "://" + host + ":" + InitializationManager._jspPortForUriBuilder + path;
        if (ub == null || pathForStringComparison != key)
        {
            try
            {
                ub = new UriBuilder(InitializationManager._jspSchemeForUriBuilder ?? "https", host, InitializationManager._jspPortForUriBuilder,
                    path + "setheartbeat.jsp").Uri;
                pathForStringComparison = key;
            }
            catch (Exception)
            {
                // Clearing the cache makes the next call try again even if the settings stay the
                // same; SetHeartBeat ends quietly on null.
                ub = null;
            }
        }
        return ub;
    }

    public IEnumerator SetHeartBeat()
    {
        // Taken before sending: it measures the round trip and later shows whether another
        // heartbeat succeeded in the meantime.
        long start = UnixTime.Milliseconds();
        var uri = HeartbeatUri();
        if (uri == null) yield break;
        var request = new QOVHTTPRequest(uri, true, false);
        // Paired with the decrement in the finally block. The floor of zero there matters because
        // the recovery branch resets the count while other requests may still be open, and their
        // decrements would otherwise push it below zero.
        setHeartBeatRequestCount++;
        try
        {
            yield return request;
        }
        finally
        {
            // A heartbeat cut by the object switching off still leaves the count.
            setHeartBeatRequestCount = Math.Max(0, setHeartBeatRequestCount - 1);
        }

        var init = Selvio.initializationManager;
        // The login state can change while the request is out; the result is then dropped.
        if (init == null || !init._toLoggedin) yield break;

        if (request.RequestError())
        {
            int code = request.ReceivedError!.errorcode;
            if (code == (int)ErrorType.legacy_nullresponse && setheartbeatFailCount < MaximumNullResponses)
            {
                // The wait shrinks as failures add up, by integer division: 5 s at counts 0 and 1,
                // 2 s at 2, and 1 s at 3 and 4.
                int n = Math.Max(1, setheartbeatFailCount);
                yield return new WaitSeconds(Math.Max(0.5, 5 / n));
                // Checked after the wait, so a failure is not counted if an overlapping heartbeat
                // has succeeded since this one started.
                if (init._timeWhenLastSuccesfullHeartbeat < start) setheartbeatFailCount++;
                yield break;
            }
            // The counters are cleared before recovery runs, and the zero send time lets OnUpdate
            // send again at once.
            setheartbeatFailCount = 0;
            setHeartBeatRequestCount = 0;
            lastHeartBeatSendAttempt = 0;
            if (Selvio.protocolError is ProtocolError recovery && recovery.IsActiveAndEnabled)
                yield return recovery.StartResolve(ErrorContext.setheartbeat, (ErrorType)code);
            yield break;
        }

        setheartbeatFailCount = 0;
        UpdatePresence(request.Response?.DataAsText);
        long now = UnixTime.Milliseconds();
        // A reply that took 45000 ms or longer still updates presence but does not count as proof
        // of a live link.
        if (now - start <= SlowestTimelyHeartbeatMilliseconds) init._timeWhenLastSuccesfullHeartbeat = now;
        // A round trip that included a new connection's handshake says nothing about the link's ping.
        if (!request.GetNewConnectionOpenedStatus()) RecordPing(request.GetRoundTripTimeInMS(), request.GetSendDataSize());
    }

    /// <summary>A ping sample for the statistics and, when benchmark logging is on, one line in each benchmark log.</summary>
    private void RecordPing(long roundTripMillis, int sentBytes)
    {
        SignallingServices.UpdatePing("Other", roundTripMillis, (int)NETWORKSTAT_DIRECTION.SEND, sentBytes);
        var settings = Settings.instance;
        if (settings == null || !settings.benchmarkNetworkLogs || !settings.enableLogFile || string.IsNullOrEmpty(settings.benchmarkPingLogPath)) return;
        loggerPingId++;
        string comma = settings.commaSeparationMarker;
        // For example, 128000 bytes per second gives 1000. The invariant culture keeps the decimal
        // sign a point whatever the system's language.
        static string Kbit(float bytesPerSecond) => (bytesPerSecond * 8 / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both logs carry the same loggerPingId, so their lines can be matched.
        bandwidthLogger.Clear().Append(loggerPingId).Append(comma)
            .Append(Kbit(NetworkStatistics.GetBandWidthUp())).Append(comma)
            .Append(Kbit(NetworkStatistics.totalBytesSentPerSec)).Append(comma)
            .Append(Kbit(NetworkStatistics.GetBandWidthDown())).Append(comma)
            .Append(Kbit(NetworkStatistics.totalBytesReceivedPerSec)).Append(settings.newLineMarker);
        pingLogger.Clear().Append(loggerPingId).Append(comma).Append(roundTripMillis).Append(comma)
            .Append(sentBytes).Append(comma).Append(UnixTime.ClockDriftMilliseconds()).Append(settings.newLineMarker);
        // One try covers both files: if the bandwidth log cannot be written, this sample's ping
        // line is skipped too.
        try
        {
            if (!string.IsNullOrEmpty(settings.benchmarkBandwidthLogPath)) File.AppendAllText(settings.benchmarkBandwidthLogPath, bandwidthLogger.ToString());
            File.AppendAllText(settings.benchmarkPingLogPath, pingLogger.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("benchmark log not written: " + e.Message);
        }
    }

    /// <summary>
    /// Merges the reply into the current session's online list. An empty or unreadable reply
    /// changes nothing, and parties missing from it keep their last state.
    /// </summary>
    internal static void UpdatePresence(string? reply)
    {
        var manager = Selvio.wsSesMngr?.currentSession?.onlineResources?.onlineStatusManager;
        if (manager == null || string.IsNullOrWhiteSpace(reply)) return;
        Heartbeats? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Heartbeats>(reply.Trim(), BinaryJsonParser.Options);
        }
        catch (Exception)
        {
            return;
        }
        if (parsed?.heartbeats == null) return;
        foreach (var party in parsed.heartbeats)
        {
            if (party == null) continue;
            if (!manager.FindOnlineStatus(party.id, out var status))
            {
                status = new OnlineStatus { id = party.id, newparty = true };
                manager.onlineStateList.Add(status);
            }
            // The old value must be saved before it is overwritten: after replies with 500 and
            // then 700, the entry holds 500 and 700.
            status!.oldtimestamp = status.timestamp;
            status.timestamp = party.timestamp;
        }
    }
}
