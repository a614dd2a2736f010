using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QOV;
using Workspace;

/// <summary>
/// Measures the link to the user's server with the network control's test endpoints, on a thread-pool work
/// item: the full test (ping, download and upload bandwidth, upload and download jitter) for the statistics
/// window, and the short call-parameter probe that seeds a call's image send rate. Results go to the
/// statistics window's result fields and into the statistics engine. A step that fails ends itself only and
/// is marked in <see cref="StatisticsWindow.failedPhases"/>: a failure is never passed on as a measurement.
/// </summary>
public static class NetworkLinkTest
{
    public static volatile bool BWtestRunning;
    public static volatile bool callParameterTestRunning;
    public static int testsequence;
    private static volatile string measurePhaseName = "Idle";

    public const int CALL_PROBE_PAYLOAD_SIZE = 20000;
    public const int TEST_LENGTH_DOWN_BW = 9, TEST_LENGTH_UP_BW = 9;
    public const int TEST_PAYLOAD_SIZE_BW_DOWN = 30000, TEST_PAYLOAD_SIZE_BW_UP = 30000;
    public const int TEST_INTERVAL_BW = 100;
    public const int TEST_LENGTH_JITTER = 50;
    public const int TEST_PAYLOAD_SIZE_JITTER_DOWN = 400, TEST_PAYLOAD_SIZE_JITTER_UP = 400;
    public const int TEST_INTERVAL_JITTER = 60;
    private const int StreamWaitMs = 12000;

    /// <summary>The server's record of an upload test; fields the reply lacks keep their defaults.</summary>
    public sealed class TestResult
    {
        public int testSize { get; set; } = -1;
        public int testInterval { get; set; }
        public int testCount { get; set; }
        public string testId { get; set; } = "";
        public float bandwidthLow { get; set; } = -1;
        public float bandwidthMedian { get; set; } = -1;
        public float bandwidthHigh { get; set; } = -1;
        public float jitter { get; set; } = -1;
    }

    public static string GetMeasuringPhase() => measurePhaseName;

    /// <summary>Queues the full test; the caller checks <see cref="BWtestRunning"/> first.</summary>
    public static void RunTestInThread()
    {
        BWtestRunning = true;
        ThreadPool.QueueUserWorkItem(_ => RunFullTest());
    }

    /// <summary>Queues the probe for a call's network control, which waits frame by frame until the flag falls.</summary>
    public static void RunCallParameterTestInThread(NetworkControl control)
    {
        callParameterTestRunning = true;
        ThreadPool.QueueUserWorkItem(_ => RunCallParameterTest(control));
    }

    // ---- the full test ----

    private static void RunFullTest()
    {
        BWtestRunning = true;
        try
        {
            measurePhaseName = "Ping test";
            int seq = Interlocked.Increment(ref testsequence);
            var failed = LinkTestPhases.None;
            if (!Step(SendPingTest)) failed |= LinkTestPhases.Ping;
            Step(() =>
            {
                NetworkStatistics.CalculateStatistics();
                return true;
            });
            measurePhaseName = "Download test";
            if (!Step(() => SendDownloadTest(TEST_PAYLOAD_SIZE_BW_DOWN, seq))) failed |= LinkTestPhases.Download;
            measurePhaseName = "Upload test";
            if (!Step(() => SendUploadTest(TEST_PAYLOAD_SIZE_BW_UP, seq))) failed |= LinkTestPhases.Upload;
            measurePhaseName = "Upload jitter test";
            if (!Step(() => ProbeJitterUp(seq))) failed |= LinkTestPhases.UploadJitter;
            measurePhaseName = "Download jitter test";
            if (!Step(() => ProbeJitterDown(seq))) failed |= LinkTestPhases.DownloadJitter;
            StatisticsWindow.failedPhases = failed;
        }
        finally
        {
            measurePhaseName = "Tests completed";
            BWtestRunning = false;
        }
    }

    /// <summary>Runs one step; a failure inside it ends that step only.</summary>
    private static bool Step(Func<bool> step)
    {
        try
        {
            return step();
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("link test step failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The ping page under the page base, whether or not the base ends with a slash.</summary>
    public static string PingAddress(string pageBase) => pageBase.TrimEnd('/') + "/serverping.jsp";

    private static string BinaryBase => InitializationManager._binaryPath?.TrimEnd('/') ?? throw new InvalidOperationException("no server address yet");

    internal static string TestAddress(string endpoint, int size, int interval, int count, string testId) =>
        string.Create(CultureInfo.InvariantCulture, $"{BinaryBase}/networkcontrol/{endpoint}?size={size}&interval={interval}&count={count}&testid={Uri.EscapeDataString(testId)}");

    private static string ResultAddress(string testId) => BinaryBase + "/networkcontrol/fetchtestuploadlog?testid=" + Uri.EscapeDataString(testId);

    /// <summary>Runs a short request to its end on this worker thread.</summary>
    private static QOVHTTPRequest Finish(QOVHTTPRequest request, int pollMs = 10)
    {
        while (request.MoveNext()) Thread.Sleep(pollMs);
        return request;
    }

    private static QOVHTTPRequest Get(string url) => Finish(new QOVHTTPRequest(url, requireIsConnected: true, useLongTimeOut: false));

    internal static bool SendPingTest()
    {
        string url = PingAddress(InitializationManager._jspPath ?? throw new InvalidOperationException("no server address yet"));
        var request = Get(url);
        // A round trip that opened a connection measures the handshake too: ask again on the kept one.
        if (request.GetNewConnectionOpenedStatus()) request = Get(url);
        if (request.GetNewConnectionOpenedStatus() || request.RequestError()) return false;
        float roundtrip = request.GetRoundTripTime() * 1000;
        NetworkStatistics.UpdatePing("Other", roundtrip, NETWORKSTAT_DIRECTION.SEND, request.GetSendDataSize());
        StatisticsWindow.roundtrip = roundtrip;
        return true;
    }

    private static void WaitForStreamInit(HTTPStreamerBase streamer)
    {
        var clock = Stopwatch.StartNew();
        while (!streamer.streamReadyForData && clock.ElapsedMilliseconds < StreamWaitMs) Thread.Sleep(10);
    }

    private static bool Ended(HTTPStreamerBase streamer) => streamer.StreamState is HttpStreamStates.Closed or HttpStreamStates.Error;

    /// <summary>
    /// Waits for the stream to end by itself, stopping it after 12 s; an upload must first have written its
    /// <paramref name="payloads"/> and emptied its pool.
    /// </summary>
    private static void WaitForEnd(HTTPStreamerBase streamer, MediaPool<PayloadMedia>? pool = null, int payloads = 0)
    {
        var clock = Stopwatch.StartNew();
        while (!((pool == null || pool.SafeCount == 0) && Ended(streamer)))
        {
            EndBodyWhenWritten(streamer, payloads);
            if (clock.ElapsedMilliseconds > StreamWaitMs)
            {
                streamer.Stop();
                return;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>An upload of the test's length ends its body once every payload is written: only then does the server's answer come through.</summary>
    private static void EndBodyWhenWritten(HTTPStreamerBase streamer, int payloads)
    {
        if (streamer is HTTPUploadStreamer upload && payloads > 0 && upload.PayloadsWritten >= payloads) upload.CompleteRequestBody();
    }

    private static void Release(PayloadMedia? item) => item?.Payload.ReleaseToReuse();

    internal static bool SendDownloadTest(int size, int seq)
    {
        var pool = new MediaPool<PayloadMedia>(10, "DownBwTest", Release);
        var streamer = new HTTPDownloadStreamer(pool, TestAddress("testdownload", size, TEST_INTERVAL_BW, TEST_LENGTH_DOWN_BW, "StatTestWindowDOWN_" + seq),
            HttpStreamPayloadTypes.Test, 1, 0, 0, 61000, 0);
        streamer.Start();
        WaitForStreamInit(streamer);
        var measures = new List<float>(TEST_LENGTH_DOWN_BW);
        int received = 0;
        for (int i = 0; i < TEST_LENGTH_DOWN_BW; i++)
        {
            if (pool.SafeCount == 0) pool.WaitForDownload(5000);
            if (pool.Dequeue() is { } item)
            {
                Release(item);
                received++;
                measures.Add(streamer.lastBandWidthMeasure);
            }
        }
        WaitForEnd(streamer);
        // Without a single payload there is no measurement: 0 bytes per second would read as a dead link.
        if (received == 0) return false;
        measures.Sort();
        StatisticsWindow.bwDownload = measures[(int)(measures.Count * 0.75)];
        return true;
    }

    private static PayloadMedia RandomPayload(int size, long frame)
    {
        var buffer = ByteBufferPool.GetByteArray(size);
        Random.Shared.NextBytes(buffer.buffer.AsSpan(0, size));
        return new PayloadMedia(ref buffer, InitializationManager._deviceId, 0, frame, UnixTime.Milliseconds(), 1);
    }

    /// <summary>The server's log of an upload test, or null when it could not be fetched or read.</summary>
    private static TestResult? FetchResult(string testId)
    {
        var request = Get(ResultAddress(testId));
        return request.RequestError() ? null : ReadResult(request.Response?.DataAsText ?? "");
    }

    /// <summary>The server's log of an upload test as its reply gives it, or null when the text is not one.</summary>
    internal static TestResult? ReadResult(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<TestResult>(reply.Trim());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static bool SendUploadTest(int size, int seq)
    {
        string id = "StatTestWindowUP_" + seq;
        var pool = new MediaPool<PayloadMedia>(9, "UploadBwTest", Release);
        var streamer = new HTTPUploadStreamer(pool, TestAddress("testupload", size, TEST_INTERVAL_BW, TEST_LENGTH_UP_BW, id),
            HttpStreamPayloadTypes.Test, 1, 0, 0, 10000, 61000, 0);
        streamer.Start();
        WaitForStreamInit(streamer);
        for (int i = 0; i < TEST_LENGTH_UP_BW; i++)
        {
            if (i > 0) Thread.Sleep(TEST_INTERVAL_BW);
            pool.Enqueue(RandomPayload(size, 1));
        }
        WaitForEnd(streamer, pool, TEST_LENGTH_UP_BW);
        return TakeUploadBandwidth(id);
    }

    // The largest figures a server's record can mean: beyond them (a number too large for a float reads as
    // infinity) the record is wrong, and the phase failed rather than measured.
    private const float MaxBandwidthBitsPerSecond = 1e12f, MaxJitterMs = 600_000f;

    /// <summary>A figure of the server's record that counts as a measurement: finite, not negative, not past <paramref name="max"/>.</summary>
    private static bool Measured(float value, float max) => float.IsFinite(value) && value >= 0 && value <= max;

    /// <summary>The server's median upload bandwidth; a missing or unreadable figure is a failure, not a value.</summary>
    private static bool TakeUploadBandwidth(string id)
    {
        var result = FetchResult(id);
        if (result == null || !Measured(result.bandwidthMedian, MaxBandwidthBitsPerSecond) || result.bandwidthMedian <= 0) return false;
        float bytesPerSecond = result.bandwidthMedian * 0.125f;
        NetworkStatistics.UpdateBandwidth("Video", NETWORKSTAT_DIRECTION.SEND, bytesPerSecond);
        StatisticsWindow.bwUpload = bytesPerSecond;
        return true;
    }

    internal static bool ProbeJitterUp(int seq)
    {
        string id = "StatTestWindowJitterUP_" + seq;
        var pool = new MediaPool<PayloadMedia>(100, "JitterTest", Release);
        var streamer = new HTTPUploadStreamer(pool, TestAddress("testupload", TEST_PAYLOAD_SIZE_JITTER_UP, TEST_INTERVAL_JITTER, TEST_LENGTH_JITTER, id),
            HttpStreamPayloadTypes.Test, 1, 0, 0, 2500, 262144, 0);
        streamer.Start();
        WaitForStreamInit(streamer);
        float ping = NetworkStatistics.currentPing;
        Thread.Sleep(ping < 0 || !float.IsFinite(ping) ? 500 : (int)ping);
        var clock = Stopwatch.StartNew();
        for (int k = 1; k <= TEST_LENGTH_JITTER; k++)
        {
            WaitUntil(clock, JitterSendTime(k));
            pool.Enqueue(RandomPayload(TEST_PAYLOAD_SIZE_JITTER_UP, k));
        }
        int checks = 0;
        while (!(pool.SafeCount == 0 && streamer.StatusCode_HttpResponse != 0) && checks++ < 1200)
        {
            EndBodyWhenWritten(streamer, TEST_LENGTH_JITTER);
            Thread.Sleep(10);
        }
        if (checks > 1200) streamer.Stop();
        if (streamer.StatusCode_HttpResponse != 200) return false;
        var result = FetchResult(id);
        if (result == null || !Measured(result.jitter, MaxJitterMs)) return false;
        float jitter = MathF.Ceiling(result.jitter);
        NetworkStatistics.UpdateJitter("Audio", NETWORKSTAT_DIRECTION.SEND, jitter);
        StatisticsWindow.jitterUp = jitter;
        return true;
    }

    /// <summary>When payload k (from 1) of the jitter upload leaves, in ms after the start: the first at 120, the 50th at 3060.</summary>
    public static long JitterSendTime(int k) => (long)TEST_INTERVAL_JITTER * k + TEST_INTERVAL_JITTER;

    private static void WaitUntil(Stopwatch clock, long dueMs)
    {
        while (true)
        {
            long remaining = dueMs - clock.ElapsedMilliseconds;
            if (remaining <= 0) return;
            if (remaining > 10) Thread.Sleep((int)(remaining / 2));
            else Thread.SpinWait(100);
        }
    }

    internal static bool ProbeJitterDown(int seq)
    {
        var pool = new MediaPool<PayloadMedia>(10, "JitterTest", Release);
        var analyzer = new JitterAnalyzer(TEST_LENGTH_JITTER);
        var streamer = new HTTPDownloadStreamer(pool, TestAddress("testdownload", TEST_PAYLOAD_SIZE_JITTER_DOWN, TEST_INTERVAL_JITTER, TEST_LENGTH_JITTER, "StatTestWindowJitterDOWN_" + seq),
            HttpStreamPayloadTypes.Test, 1, 0, 0, 65500, 0);
        streamer.Start();
        int fed = 0;
        for (int i = 0; i < TEST_LENGTH_JITTER; i++)
        {
            if (pool.SafeCount == 0) pool.WaitForDownload(950);
            if (pool.Dequeue() is not { } item) continue;
            long frame = item.FrameNumber;
            Release(item);
            // The first two arrivals carry the stream's opening; they are not part of the rhythm.
            if (i < 2) continue;
            analyzer.Enqueue(frame, UnixTime.Milliseconds());
            fed++;
        }
        streamer.Stop();
        // Nothing measured is a failed phase, not a jitter of 5000 ms.
        if (fed == 0) return false;
        float jitter = analyzer.GetPercentile(TEST_INTERVAL_JITTER, 90);
        NetworkStatistics.UpdateJitter("Audio", NETWORKSTAT_DIRECTION.RECEIVE, jitter);
        StatisticsWindow.jitterDown = MathF.Ceiling(jitter);
        return true;
    }

    // ---- the call-parameter probe ----

    private static void RunCallParameterTest(NetworkControl control)
    {
        callParameterTestRunning = true;
        try
        {
            int seq = Interlocked.Increment(ref testsequence);
            Step(SendPingTest);
            NetworkStatistics.CalculateStatistics();
            if (control._setImageOptimalFPS < 0.2f)
                control._setImageOptimalFPS = MathF.Max(NetworkStatistics.GetBandWidthUp() / (control._setImageReferenceSizeInBits * 0.125f), 0.1f);
            FpsScreenDebug.SetJpgUpFPS(control._setImageOptimalFPS, control._setImageReferenceSizeInBits);
            Step(() => SendDownloadTestWithoutStreamer(CALL_PROBE_PAYLOAD_SIZE, seq));
            if (Step(() => SendUploadTestWithoutStreamer(CALL_PROBE_PAYLOAD_SIZE, seq)))
            {
                float rate = StatisticsWindow.bwUpload * 8 / control._setImageReferenceSizeInBits;
                if (control._setImageOptimalFPS < rate) control._setImageOptimalFPS = rate;
            }
            FpsScreenDebug.SetJpgUpFPS(control._setImageOptimalFPS, control._setImageReferenceSizeInBits);
            NetworkStatistics.CalculateStatistics();
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("call-parameter probe failed: " + e.Message);
        }
        finally
        {
            callParameterTestRunning = false;
        }
    }

    internal static bool SendDownloadTestWithoutStreamer(int size, int seq)
    {
        string url = TestAddress("testdownload", size, TEST_INTERVAL_BW, 1, "StatTestWindowDOWN_" + seq);
        var request = Get(url);
        if (request.RequestError()) return false;
        if (request.GetNewConnectionOpenedStatus())
        {
            request = Get(url);
            if (request.RequestError()) return false;
        }
        NetworkStatistics.UpdatePing("Video", request.GetRequestRunTime() * 1000, NETWORKSTAT_DIRECTION.RECEIVE, request.GetReceiveDataSize());
        NetworkStatistics.UpdateDownloadBWCalc();
        return true;
    }

    /// <summary>One upload record of the stream's context format around <paramref name="size"/> random bytes.</summary>
    internal static byte[] ProbeUploadBody(int size, long deviceId, long nowMs)
    {
        var body = new byte[PayloadMedia.STREAMER_PROTOCOL_MSG_METADATA_SIZE + size];
        var span = body.AsSpan();
        BinaryPrimitives.WriteInt64BigEndian(span, deviceId);
        BinaryPrimitives.WriteInt64BigEndian(span[8..], 0);
        BinaryPrimitives.WriteInt64BigEndian(span[16..], nowMs);
        span[24] = 1;
        BinaryPrimitives.WriteInt32BigEndian(span[25..], size);
        Random.Shared.NextBytes(span[29..]);
        return body;
    }

    internal static bool SendUploadTestWithoutStreamer(int size, int seq)
    {
        string id = "StatTestWindowUP_" + seq;
        var body = new MemoryStream(ProbeUploadBody(size, InitializationManager._deviceId, UnixTime.Milliseconds()));
        Finish(new QOVHTTPRequest(new Uri(TestAddress("testupload", size, TEST_INTERVAL_BW, 1, id)), body, requireIsConnected: true, useLongTimeOut: false), 5);
        return TakeUploadBandwidth(id);
    }
}
