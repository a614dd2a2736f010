using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace SelvioDevServer.Streaming;

/// <summary>
/// The network control's link test endpoints. "testdownload" streams count payloads of size random bytes,
/// one every interval ms, in the download stream's context format; "testupload" reads an upload stream of
/// such payloads and logs what arrived under the test id; "fetchtestuploadlog" answers that log's figures
/// (bandwidths in bit/s, the arrival jitter in ms). Both streams cross the link shaper's "test" link: its
/// losses, delay, jitter and bandwidth are what the client measures. Only a logged-in device may test, and
/// it reads only its own logs.
/// </summary>
public sealed class NetworkTestEndpoints
{
    public const string DownloadPath = DevServerPaths.ServicePath + "/networkcontrol/testdownload";
    public const string UploadPath = DevServerPaths.ServicePath + "/networkcontrol/testupload";
    public const string LogPath = DevServerPaths.ServicePath + "/networkcontrol/fetchtestuploadlog";

    public const int MaxSize = 262144, MaxCount = 1000, MaxInterval = 10000, MaxLogs = 64;

    private readonly StreamingService _streaming;
    /// <summary>Guards <see cref="_logs"/>.</summary>
    private readonly Lock _logsLock = new();
    private readonly Dictionary<(long Device, string TestId), TestUploadLog> _logs = new();
    private readonly Queue<(long, string)> _logOrder = new();

    public NetworkTestEndpoints(StreamingService streaming) => _streaming = streaming;

    /// <summary>Test streams served and uploads logged; for tests.</summary>
    public long DownloadsServed, UploadsLogged;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(DownloadPath, DownloadAsync);
        routes.MapPost(UploadPath, UploadAsync);
        routes.MapGet(LogPath, FetchLogAsync);
    }

    /// <summary>The figures the client reads back; the field names are the JSON keys it expects.</summary>
#pragma warning disable IDE1006
    public sealed record TestUploadLog(int testSize, int testInterval, int testCount, string testId, float bandwidthLow, float bandwidthMedian,
        float bandwidthHigh, float jitter);
#pragma warning restore IDE1006

    private sealed record TestRequest(long Device, int Size, int Interval, int Count, string TestId);

    private TestRequest? Admit(HttpContext context)
    {
        var request = context.Request;
        string? cookie = request.Cookies.FirstOrDefault(c => c.Key.Contains("JSESSIONID", StringComparison.Ordinal)).Value;
        if (!_streaming.Participants.TryIdentify(cookie, out long device))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return null;
        }
        static bool Int(string? text, int min, int max, out int value) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
        string testId = request.Query["testid"].ToString();
        if (!Int(request.Query["size"], 1, MaxSize, out int size) || !Int(request.Query["interval"], 0, MaxInterval, out int interval) ||
            !Int(request.Query["count"], 1, MaxCount, out int count) || testId.Length is 0 or > 100)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        return new TestRequest(device, size, interval, count, testId);
    }

    private async Task DownloadAsync(HttpContext context)
    {
        StreamingService.LiftLimits(context);
        var test = Admit(context);
        if (test == null) return;
        Interlocked.Increment(ref DownloadsServed);
        var leg = _streaming.Shaper.OpenLeg("test", Faults.LinkDirection.Down);
        context.Response.ContentType = "application/binary";
        context.Response.Headers.CacheControl = "no-cache, no-store";
        var aborted = context.RequestAborted;
        var body = context.Response.Body;
        var message = new byte[StreamMessages.DownloadHeader + test.Size];
        long start = DelayLine<byte[]>.NowMs;
        try
        {
            await context.Response.StartAsync(aborted);
            for (int k = 1; k <= test.Count; k++)
            {
                await WaitUntilAsync(start + (long)(k - 1) * test.Interval, aborted);
                long offered = DelayLine<byte[]>.NowMs;
                Random.Shared.NextBytes(message.AsSpan(StreamMessages.DownloadHeader));
                WriteHeader(message, k, offered, test.Size);
                if (leg == null)
                {
                    await body.WriteAsync(message, aborted);
                    await body.FlushAsync(aborted);
                    continue;
                }
                if (!leg.TryPass(offered, message.Length, out long due)) continue;
                await PacedWriteAsync(body, message, due - (long)leg.LastTransferMs, leg.LastTransferMs, aborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped the test.
        }
    }

    private static void WriteHeader(byte[] message, long frame, long timestamp, int size)
    {
        var header = message.AsSpan();
        BinaryPrimitives.WriteInt64BigEndian(header, 0); // the server is the sender
        BinaryPrimitives.WriteInt64BigEndian(header[8..], 0);
        BinaryPrimitives.WriteInt64BigEndian(header[16..], frame);
        BinaryPrimitives.WriteInt64BigEndian(header[24..], timestamp);
        header[32] = 1;
        BinaryPrimitives.WriteInt32BigEndian(header[33..], size);
    }

    /// <summary>Writes the header at <paramref name="startMs"/>, then the payload spread over <paramref name="transferMs"/>, as a link of that speed delivers it.</summary>
    private static async Task PacedWriteAsync(Stream body, byte[] message, long startMs, double transferMs, CancellationToken aborted)
    {
        await WaitUntilAsync(startMs, aborted);
        if (transferMs < 5)
        {
            await body.WriteAsync(message, aborted);
            await body.FlushAsync(aborted);
            return;
        }
        int header = StreamMessages.DownloadHeader;
        await body.WriteAsync(message.AsMemory(0, header), aborted);
        await body.FlushAsync(aborted);
        int payload = message.Length - header;
        // Pieces of about 10 ms each: the reader sees the bytes arrive at the link's rate.
        int pieces = Math.Max(1, (int)(transferMs / 10));
        for (int i = 1; i <= pieces; i++)
        {
            int from = header + (int)((long)payload * (i - 1) / pieces), to = header + (int)((long)payload * i / pieces);
            await WaitUntilAsync(startMs + (long)(transferMs * i / pieces), aborted);
            await body.WriteAsync(message.AsMemory(from, to - from), aborted);
            await body.FlushAsync(aborted);
        }
    }

    private static async Task WaitUntilAsync(long dueMs, CancellationToken aborted)
    {
        long wait = dueMs - DelayLine<byte[]>.NowMs;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), aborted);
    }

    private sealed record Arrival(long Frame, int Size, long ArrivedMs, double TransferMs);

    private async Task UploadAsync(HttpContext context)
    {
        StreamingService.LiftLimits(context);
        var test = Admit(context);
        if (test == null) return;
        var leg = _streaming.Shaper.OpenLeg("test", Faults.LinkDirection.Up);
        var arrivals = new List<Arrival>();
        var reader = context.Request.BodyReader;
        var aborted = context.RequestAborted;
        long firstByteOfMessage = -1;
        int offered = 0;
        try
        {
            while (offered < test.Count)
            {
                var read = await reader.ReadAsync(aborted);
                var buffer = read.Buffer;
                long now = DelayLine<byte[]>.NowMs;
                if (firstByteOfMessage < 0 && buffer.Length > 0) firstByteOfMessage = now;
                while (true)
                {
                    long length = StreamMessages.CompleteLength(buffer, 0, MaxSize);
                    if (length < 0)
                    {
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        reader.AdvanceTo(buffer.End);
                        return;
                    }
                    if (length == 0 || offered >= test.Count) break;
                    var message = buffer.Slice(0, length);
                    if (Arrived(message, now, firstByteOfMessage, leg, arrivals)) offered++;
                    buffer = buffer.Slice(length);
                    firstByteOfMessage = buffer.Length > 0 ? now : -1;
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (read.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            return; // the client ended the stream without its closing chunk: nothing is logged
        }
        Log(test, arrivals);
        // The answer ends the client's stream: it is sent now, while the client's body may still be open.
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentLength = 0;
        await context.Response.CompleteAsync();
    }

    /// <summary>False for a keep-alive; else the payload was offered to the link (and logged unless the link lost it).</summary>
    private static bool Arrived(ReadOnlySequence<byte> message, long now, long firstByte, Faults.LinkLeg? leg, List<Arrival> arrivals)
    {
        Span<byte> header = stackalloc byte[StreamMessages.UploadHeader];
        message.Slice(0, StreamMessages.UploadHeader).CopyTo(header);
        long frame = BinaryPrimitives.ReadInt64BigEndian(header[8..]);
        int size = BinaryPrimitives.ReadInt32BigEndian(header[25..]);
        if (StreamMessages.IsKeepAlive(message.IsSingleSegment ? message.FirstSpan : message.ToArray(), 0)) return false;
        double measured = Math.Max(1, now - firstByte);
        if (leg == null)
        {
            arrivals.Add(new Arrival(frame, size, now, measured));
            return true;
        }
        // The shaped link decides when the item would have arrived and how long it took on the wire.
        if (leg.TryPass(now, (int)message.Length, out long due)) arrivals.Add(new Arrival(frame, size, due, Math.Max(measured, leg.LastTransferMs)));
        return true;
    }

    private void Log(TestRequest test, List<Arrival> arrivals)
    {
        var bandwidths = arrivals.Select(a => (float)(a.Size * 8 / (a.TransferMs / 1000))).OrderBy(b => b).ToList();
        float Pick(double share) => bandwidths.Count == 0 ? -1 : bandwidths[Math.Min(bandwidths.Count - 1, (int)(bandwidths.Count * share))];
        var log = new TestUploadLog(test.Size, test.Interval, test.Count, test.TestId, Pick(0.25), Pick(0.5), Pick(0.75),
            arrivals.Count == 0 ? -1 : ArrivalJitter(arrivals, Math.Max(1, test.Interval), 90));
        lock (_logsLock)
        {
            var key = (test.Device, test.TestId);
            if (!_logs.ContainsKey(key)) _logOrder.Enqueue(key);
            _logs[key] = log;
            while (_logOrder.Count > MaxLogs) _logs.Remove(_logOrder.Dequeue());
        }
        Interlocked.Increment(ref UploadsLogged);
    }

    /// <summary>
    /// The percentile (ms) of the arrival delays measured against the sending schedule: each payload's delay
    /// is its arrival plus step times the frames it is ahead of the lowest, less the smallest such delay.
    /// </summary>
    public static float ArrivalJitter(IReadOnlyList<(long Frame, long ArrivedMs)> arrivals, int stepMs, int percentile)
    {
        if (arrivals.Count == 0) return 5000;
        long lowest = arrivals.Min(a => a.Frame);
        var delays = arrivals.Select(a => a.ArrivedMs + stepMs * (lowest - a.Frame)).ToList();
        long smallest = delays.Min();
        var sorted = delays.Select(d => d - smallest).OrderBy(d => d).ToList();
        int rank = (int)(percentile / 100.0 * sorted.Count + 0.5);
        return rank >= sorted.Count ? sorted[^1] : sorted[Math.Max(0, rank)];
    }

    private static float ArrivalJitter(List<Arrival> arrivals, int stepMs, int percentile) =>
        ArrivalJitter(arrivals.Select(a => (a.Frame, a.ArrivedMs)).ToList(), stepMs, percentile);

    private async Task FetchLogAsync(HttpContext context)
    {
        string? cookie = context.Request.Cookies.FirstOrDefault(c => c.Key.Contains("JSESSIONID", StringComparison.Ordinal)).Value;
        if (!_streaming.Participants.TryIdentify(cookie, out long device))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        TestUploadLog? log;
        lock (_logsLock) _logs.TryGetValue((device, context.Request.Query["testid"].ToString()), out log);
        if (log == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(log), context.RequestAborted);
    }
}
