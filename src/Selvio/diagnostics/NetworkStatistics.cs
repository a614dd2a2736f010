using System.Globalization;
using System.Text;

/// <summary>
/// The process-wide network figures. Every traffic path reports raw events into four counters ("Audio",
/// "Video", "Scene", "Other"); once per statistics period <see cref="CalculateStatistics"/> turns them into
/// rates, period statistics, bandwidth estimates, a connected probability, a quality value and four
/// histories of <see cref="HISTORYSAMPLES"/> entries, newest first.
/// </summary>
/// <remarks>
/// The update entry points come from the streaming threads, the audio path, the link test's worker and the
/// main thread; one lock serialises every change to a counter. The summary runs from the main thread's
/// period and from the link test, so it has a gate of its own: two summaries at once would shift the same
/// histories and measure their periods against one another's start.
/// </remarks>
public static partial class NetworkStatistics
{
    public const float UPDATEPERIOD = 1.0f;
    public const int HISTORYSAMPLES = 120;
    public const float MIN_PAYLOADSIZE_BW_ESTIMATION = NetworkStat.MIN_PAYLOADSIZE_BW_ESTIMATION;
    public const int pingErrorValue = -1;
    public const int pingUninitializedValue = -2;
    public const float MinimumBandwidthUp = 32000, OutOfOrderDownloadCap = 131072;

    /// <summary>Bytes the streaming channels add to every counted packet for TLS framing.</summary>
    public static int HTTPS_TLS1_2_OVERHEAD_ESTIMATE = 49;

    public static readonly string[] CounterNames = { "Audio", "Video", "Scene", "Other" };

    /// <summary>Guards <see cref="counters"/> and the ping and byte figures that the senders and receivers add to.</summary>
    private static readonly Lock CountersLock = new();
    /// <summary>One summary at a time: the per-second figures and the period's start; when both are held, it is taken first.</summary>
    private static readonly Lock SummaryGate = new();
    private static readonly Dictionary<string, NetworkStat> counters = new();

    /// <summary>
    /// Time of the previous summary; at first the engine's creation. A first period measured from 1970 gave
    /// per-second values of practically 0, and with the smoothing at work such a value seeded every running
    /// average far below the real rate for minutes.
    /// </summary>
    public static long startTime;
    public static double lastReceiveTime;
    public static float packetsSentPerSec, packetsReceivedPerSec;
    public static float totalBytesSentPerSec, totalBytesReceivedPerSec;
    public static long totalBytesSent, totalBytesReceived;
    public static float currentPing;
    public static float historyPingSmoother = pingUninitializedValue;
    public static float currentPingBWcalc;
    public static float videoPing, scenePing;
    public static readonly float[] pingHistory = new float[HISTORYSAMPLES];
    public static readonly float[] receiveJitterHistory = new float[HISTORYSAMPLES];
    public static readonly float[] connectedHistory = new float[HISTORYSAMPLES];
    public static readonly float[] qualityHistory = new float[HISTORYSAMPLES];
    public static int outOfOrderTriggerLimitDownload = 15;
    public static int outOfOrderCounterDownload;
    public static long lastVideoFramenumber;
    private static int _operationMode;
    private static readonly StringBuilder _networkLogger = new(512);

    // Kept here for the benchmark logs; no computation of this engine reads them.
    public static int jitterUpServer;
    public static float setImageServerFPS, setImageClientFPS, setImageClientBWinBytes;
    public static float getImageServerFPS, getImageClientFPS, getImageClientBWinBytes;
    public static float downloadBwFailSafeValue;

    static NetworkStatistics() => Configure();

    private static void Configure()
    {
        counters.Clear();
        long now = UnixTime.Milliseconds();
        startTime = now;
        foreach (var name in CounterNames) counters[name] = new NetworkStat(now);
        counters["Other"].pingReceive.period_min.decay_alpha = 1 / 30f;
        counters["Other"].pingReceive.period_median.decay_alpha = 1 / 30f;
        counters["Video"].bandwidthReceive.period_mean.decay_alpha = 1 / 30f;
        var audioBytes = counters["Audio"].bytesPerSecReceive;
        (audioBytes.expectedMean, audioBytes.expectedLow, audioBytes.expectedHigh) = (10500, 2625, 14000);
        counters["Audio"].intervalsReceive.period_stdOfexpected.expectedMean = 60;
        counters["Audio"].intervalsSend.period_stdOfexpected.expectedMean = 60;
        Array.Fill(pingHistory, pingUninitializedValue);
    }

    /// <summary>Back to the state at start; for tests, which share this process-wide engine.</summary>
    internal static void ResetForTesting()
    {
        lock (SummaryGate)
            lock (CountersLock)
            {
                Configure();
                lastReceiveTime = 0;
                packetsSentPerSec = packetsReceivedPerSec = totalBytesSentPerSec = totalBytesReceivedPerSec = 0;
                totalBytesSent = totalBytesReceived = 0;
                currentPing = currentPingBWcalc = videoPing = scenePing = 0;
                historyPingSmoother = pingUninitializedValue;
                Array.Clear(receiveJitterHistory);
                Array.Clear(connectedHistory);
                Array.Clear(qualityHistory);
                outOfOrderTriggerLimitDownload = 15;
                outOfOrderCounterDownload = 0;
                lastVideoFramenumber = 0;
                _operationMode = 0;
                jitterUpServer = 0;
                setImageServerFPS = setImageClientFPS = setImageClientBWinBytes = 0;
                getImageServerFPS = getImageClientFPS = getImageClientBWinBytes = downloadBwFailSafeValue = 0;
            }
    }

    // ---- operation mode ----

    public static NETWORKSTAT_OPERATIONMODE operationMode => (NETWORKSTAT_OPERATIONMODE)Volatile.Read(ref _operationMode);
    public static int OperationMode => Volatile.Read(ref _operationMode);

    public static void SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.Or(ref _operationMode, (int)flag);

    public static void UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.And(ref _operationMode, ~(int)flag);

    public static bool TestModeOn(NETWORKSTAT_OPERATIONMODE mask) => (OperationMode & (int)mask) == (int)mask;

    public static bool TestModeOff(NETWORKSTAT_OPERATIONMODE mask) => (OperationMode & (int)mask) == 0;

    public static bool TestLiveMode(NETWORKSTAT_OPERATIONMODE mask) => TestModeOn(NETWORKSTAT_OPERATIONMODE.LIVE | mask);

    // ---- updates ----

    public static void UpdateNetworkCounterSEND(string countername, int bytes, int streamerRedundancy = 1)
    {
        long now = UnixTime.Milliseconds();
        lock (CountersLock)
        {
            // Counting never disturbs the traffic it counts: an unknown counter is dropped here.
            if (counters.TryGetValue(countername, out var counter)) counter.AddBytes(bytes, NETWORKSTAT_DIRECTION.SEND, streamerRedundancy, now);
        }
    }

    public static void UpdateNetworkCounterRECEIVE(string countername, int bytes, long timestamp, int streamerRedundancy = 1)
    {
        lastReceiveTime = timestamp;
        lock (CountersLock)
        {
            if (counters.TryGetValue(countername, out var counter)) counter.AddBytes(bytes, NETWORKSTAT_DIRECTION.RECEIVE, streamerRedundancy, timestamp);
        }
    }

    /// <summary>A round trip (ms) with the bytes it carried; payloads above 1000 bytes also give a bandwidth sample.</summary>
    public static void UpdatePing(string countername, float ping, int direction, float payloadsize)
    {
        lock (CountersLock) Counter(countername).AddPing(ping, (NETWORKSTAT_DIRECTION)direction, payloadsize, currentPingBWcalc);
    }

    public static void UpdatePing(string countername, float ping, NETWORKSTAT_DIRECTION direction, float payloadsize) =>
        UpdatePing(countername, ping, (int)direction, payloadsize);

    public static void UpdateBandwidth(string countername, NETWORKSTAT_DIRECTION direction, float bytesPerSecond)
    {
        lock (CountersLock) Counter(countername).AddBandwidth(bytesPerSecond, direction);
    }

    public static void UpdateJitter(string countername, NETWORKSTAT_DIRECTION direction, float jitter)
    {
        lock (CountersLock) Counter(countername).AddJitter(jitter, direction);
    }

    /// <summary>The receive bandwidth statistics of the running period, without clearing its samples.</summary>
    public static void UpdateDownloadBWCalc()
    {
        lock (CountersLock)
            foreach (var counter in counters.Values)
            {
                counter.bandwidthReceive.UpdateMeanAndStd();
                counter.bandwidthReceive.UpdateMinMaxMedian();
            }
    }

    /// <summary>A counter by name; an unknown name throws (the caller is told, the lock released).</summary>
    private static NetworkStat Counter(string name) =>
        counters.TryGetValue(name, out var counter) ? counter : throw new KeyNotFoundException($"no network counter \"{name}\"");

    /// <summary>Read access for the overlays and tests; call under no lock of your own.</summary>
    public static NetworkStat GetCounter(string name) => Counter(name);

    /// <summary>Bytes counted so far on one counter (since start, the running period included).</summary>
    public static NetworkCounter Snapshot(string countername)
    {
        lock (CountersLock)
        {
            var c = Counter(countername);
            return new NetworkCounter(c.totalBytesSent + c.bytesSendCounter, c.totalBytesReceived + c.bytesReceiveCounter,
                c.packetsSentCounter, c.packetsReceivedCounter);
        }
    }

    // ---- the summary ----

    public static void CalculateStatistics()
    {
        lock (SummaryGate) Summarise();
    }

    private static void Summarise()
    {
        long now = UnixTime.Milliseconds();
        float period = (now - startTime) / 1000f;
        startTime = now;
        if (period == 0) return;

        long bytesSent = 0, bytesReceived = 0;
        float packetsSent = 0, packetsReceived = 0;
        foreach (var name in CounterNames)
        {
            lock (CountersLock)
            {
                var c = counters[name];
                c.bytesPerSecSend.SetValue(c.bytesSendCounter / period);
                c.totalBytesSent += c.bytesSendCounter;
                bytesSent += c.bytesSendCounter;
                c.bytesSendCounter = 0;
                c.bytesPerSecReceive.SetValue(c.bytesReceiveCounter / period);
                c.totalBytesReceived += c.bytesReceiveCounter;
                bytesReceived += c.bytesReceiveCounter;
                c.bytesReceiveCounter = 0;
                c.packetsSent = c.packetsSentCounter / period;
                c.packetsReceived = c.packetsReceivedCounter / period;
                packetsSent += c.packetsSentCounter;
                packetsReceived += c.packetsReceivedCounter;
                c.packetsSentCounter = c.packetsReceivedCounter = 0;
                c.intervalsSend.Summarise();
                c.intervalsReceive.Summarise();
                c.pingSend.Summarise();
                c.pingReceive.Summarise();
                c.jitterSend.Summarise();
                c.jitterReceive.Summarise();
                c.bandwidthSend.Summarise();
                c.bandwidthReceive.Summarise();
                c.bytesPerSecSend.RunningAverageAndStd();
                c.bytesPerSecReceive.RunningAverageAndStd();
            }
        }
        packetsSentPerSec = MathF.Round(packetsSent / period, MidpointRounding.ToEven);
        packetsReceivedPerSec = MathF.Round(packetsReceived / period, MidpointRounding.ToEven);
        totalBytesSent += bytesSent;
        totalBytesReceived += bytesReceived;
        totalBytesSentPerSec = bytesSent / period;
        totalBytesReceivedPerSec = bytesReceived / period;

        var video = counters["Video"].pingSend;
        var scene = counters["Scene"].pingSend;
        var other = counters["Other"].pingSend;
        if (video.updated) videoPing = video.period_median.value;
        if (scene.updated) scenePing = scene.period_median.value;

        float front;
        if (other.updated)
        {
            currentPing = other.period_min.value;
            if (scene.updated && scene.period_min.value < currentPing) currentPing = scene.period_min.value;
            currentPingBWcalc = currentPing < other.period_min.average ? currentPing : (currentPing + other.period_min.average) / 2;
            front = currentPing;
            historyPingSmoother = currentPing;
        }
        else
        {
            currentPingBWcalc = -1;
            front = historyPingSmoother == pingUninitializedValue ? pingUninitializedValue
                : historyPingSmoother == pingErrorValue ? pingErrorValue
                : currentPing;
            historyPingSmoother = pingErrorValue;
        }
        // The smoother's "no ping yet" survives until the first ping: it is only overwritten above.
        if (front == pingUninitializedValue) historyPingSmoother = pingUninitializedValue;
        Insert(pingHistory, front);
        Insert(connectedHistory, GetConnectedProbability());
        Insert(receiveJitterHistory, counters["Audio"].jitterReceive.period_median.value);
        Insert(qualityHistory, GetNetworkQualityValue());

        if (Selvio.debugSettings is { networkLogs: true }) WriteLogsToDisk();
    }

    private static void Insert(float[] history, float value)
    {
        Array.Copy(history, 0, history, 1, history.Length - 1);
        history[0] = value;
    }

    // ---- queries ----

    private static float ReceiveTerm()
    {
        bool liveAudio = TestLiveMode(NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO) && TestModeOff(NETWORKSTAT_OPERATIONMODE.PTT_MODE_ON);
        double window = liveAudio ? 1000 : 5000;
        return (float)(1 - Math.Min((UnixTime.Milliseconds() - lastReceiveTime) / window, 1));
    }

    public static float GetConnectedProbability() =>
        MathF.Max(0, MathF.Min(ReceiveTerm(), 1 - counters["Other"].pingSend.period_min.value / 3000));

    public static float GetNetworkQualityValue()
    {
        float quality = ReceiveTerm();
        if (TestLiveMode(NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO) && TestModeOff(NETWORKSTAT_OPERATIONMODE.PTT_MODE_ON))
        {
            var audio = counters["Audio"];
            quality = MathF.Min(quality, audio.bytesPerSecReceive.normProbOffAverage(3));
            quality = MathF.Min(quality, audio.jitterReceive.period_mean.normProbAboveAverage(2));
        }
        return MathF.Max(0, quality);
    }

    public static float GetBandWidthUp()
    {
        var samples = counters["Video"].bandwidthSend;
        float estimate = samples.periodValueCount < 3 ? samples.period_min.value
            : samples.periodValueCount < 5 ? samples.period_median.value
            : samples.period_lowerQuantile.value;
        return MathF.Max(estimate, MinimumBandwidthUp);
    }

    public static float GetBandWidthDown()
    {
        var samples = counters["Video"].bandwidthReceive;
        float estimate = samples.periodValueCount < 3 ? samples.period_min.value : samples.period_median.value;
        if (outOfOrderCounterDownload > outOfOrderTriggerLimitDownload)
        {
            outOfOrderCounterDownload = 0;
            estimate = MathF.Min(estimate, OutOfOrderDownloadCap);
        }
        return estimate;
    }

    public static float GetAudioSendJitter() => counters["Audio"].jitterSend.period_median.value;

    public static float GetAudioReceiveJitter() => receiveJitterHistory[0];

    public static float GetTimeSinceLastDataReceived() => (float)((UnixTime.Milliseconds() - lastReceiveTime) / 1000);

    public static float GetServerPing()
    {
        if (GetConnectedProbability() < 0.01f) return float.PositiveInfinity;
        lock (CountersLock) return counters["Other"].pingSend.TryNewest(out var ping) ? ping : currentPing;
    }

    public static float GetServerRoundTripTime() => currentPing;
    public static float GetVideoPingIncludingTransferTime() => videoPing;
    public static float GetScenePingIncludingTransferTime() => scenePing;
    public static float GetCurrentPingBWcalc() => currentPingBWcalc;

    public static void GetPingHistory(float[] arr) => Array.Copy(pingHistory, arr, HISTORYSAMPLES);
    public static void GetQualityHistory(float[] arr) => Array.Copy(qualityHistory, arr, HISTORYSAMPLES);
    public static void GetReceiveJitterHistory(float[] arr) => Array.Copy(receiveJitterHistory, arr, HISTORYSAMPLES);

    public static float UsingBytesPerSecUp() => totalBytesSentPerSec;
    public static float UsingBytesPerSecDown() => totalBytesReceivedPerSec;
    public static float GetTotalDataUp() => totalBytesSent;
    public static float GetTotalDataDown() => totalBytesReceived;
    public static float GetPacketsSentPerSec() => packetsSentPerSec;
    public static float GetPacketsReceivedPerSec() => packetsReceivedPerSec;

    /// <summary>Appends one line of the network log to the file the application settings name.</summary>
    public static void WriteLogsToDisk()
    {
        string? path = Selvio.debugSettings?.networkLogPath;
        if (string.IsNullOrEmpty(path)) return;
        var other = counters["Other"];
        var video = counters["Video"];
        string line;
        lock (_networkLogger)
        {
            var b = _networkLogger.Clear();
            void Field(object value) => b.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(' ');
            Field(UnixTime.Milliseconds());
            Field(OperationMode);
            Field(GetNetworkQualityValue());
            Field(GetConnectedProbability());
            Field(GetBandWidthUp());
            Field(GetBandWidthDown());
            Field(totalBytesSentPerSec);
            Field(totalBytesReceivedPerSec);
            Field(other.pingSend.period_median.value);
            Field(other.pingReceive.period_median.value);
            Field(video.pingSend.period_median.value);
            Field(video.pingReceive.period_median.value);
            Field(packetsSentPerSec);
            Field(packetsReceivedPerSec);
            Field(currentPing);
            Field(GetAudioSendJitter());
            Field(GetAudioReceiveJitter());
            Field(GetTimeSinceLastDataReceived());
            b.Append(-1).Append('\n');
            line = b.ToString();
        }
        try
        {
            File.AppendAllText(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugLog.LogWarning("network log not written: " + e.Message);
        }
    }
}
