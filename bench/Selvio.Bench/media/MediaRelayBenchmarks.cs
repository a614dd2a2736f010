/*
 * Times image frames through a relay whose server and both clients live in this process. Setup
 * opens the streams once, and the benchmark methods then reuse them: Send stamps a frame and
 * enqueues it, OnFrame records its delay and raises the received counter, and WaitFor blocks the
 * benchmark until that counter reaches its target. Cleanup turns the collected delays and the
 * processor time since Setup into one printed line.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using QOV;
using SelvioDevServer;

/// <summary>
/// Image frames from one client through the DevServer relay to a second client on loopback HTTPS, over 12
/// parallel upload and 12 parallel download streams. One frame measures upload-to-download latency; a burst
/// of 30 measures throughput. The cleanup prints the latency percentiles and the process CPU per frame.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class MediaRelayBenchmarks
{
    private const int Streams = 12;
    private const long Sid = 5, DeviceA = 1, DeviceB = 2;

    [Params(100_000, 250_000)]
    public int FrameSize;

    private readonly string root = Path.Combine(Path.GetTempPath(), "selvio-bench-relay-" + Guid.NewGuid().ToString("N"));
    private DevServerHost server = null!;
    private MediaPool<PayloadMedia> pool = null!;
    private readonly List<HTTPStreamerBase> streamers = new();
    private readonly List<double> latenciesMs = new();
    /// <summary>
    /// Raised by the streamers' callbacks and polled by the benchmark thread, hence the Interlocked
    /// and Volatile access.
    /// </summary>
    private int received;
    private long frame;
    private TimeSpan cpuAtStart;
    private long framesAtStart;

    [GlobalSetup]
    public void Setup()
    {
        (server, string basePath) = LoopbackRelay.Start(root, Sid, DeviceA, DeviceB);
        // Optional override from the environment, applied before any streamer is created; text
        // that is not an integer makes Setup throw.
        if (Environment.GetEnvironmentVariable("SELVIO_BENCH_KEEPALIVE_MS") is { } k) HTTPStreamerBase.KeepAliveTriggerMs = int.Parse(k);
        pool = new MediaPool<PayloadMedia>(64, "ImageUpload");
        // Cookies are static and picked up by the streamers made next, so B's downloads come
        // before the switch to A.
        LoopbackRelay.UseCookies("B");
        for (int i = 0; i < Streams; i++)
            streamers.Add(new HTTPDownloadStreamer(OnFrame, basePath + "/downstream?streamtype=image&sid=" + Sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 262144));
        LoopbackRelay.UseCookies("A");
        for (int i = 0; i < Streams; i++)
            streamers.Add(new HTTPUploadStreamer(pool, basePath + "/upstream?streamtype=image&sid=" + Sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 100000, 262144));
        streamers.ForEach(s => s.Start());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (streamers.Any(s => !s.streamReadyForData) || server.Streaming.Relay.OpenCount(Sid, "image", DeviceB) < Streams)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("streams did not open");
            Thread.Sleep(10);
        }
        // Baselines are taken once all streams are open, so server start and connection set-up
        // stay out of the processor time per frame.
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        framesAtStart = Volatile.Read(ref received);
    }

    private void OnFrame(ByteBufferItem payload, long deviceId, long contextId, long frameNumber, long timestamp, byte flags)
    {
        long sent = BinaryPrimitives.ReadInt64LittleEndian(payload.buffer);
        double ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        payload.ReleaseToReuse();
        // The delay is stored before the counter rises, so once WaitFor returns, the delays of the
        // frames it counted are in the list.
        lock (latenciesMs) latenciesMs.Add(ms);
        Interlocked.Increment(ref received);
    }

    private void Send()
    {
        var payload = ByteBufferPool.GetByteArray(FrameSize);
        // The first 8 bytes of the frame carry the send time that OnFrame reads back.
        BinaryPrimitives.WriteInt64LittleEndian(payload.buffer, Stopwatch.GetTimestamp());
        pool.Enqueue(new PayloadMedia(ref payload, DeviceA, 9, ++frame, UnixTime.Milliseconds(), 1));
    }

    private void WaitFor(int count)
    {
        var spin = new SpinWait();
        // Stopwatch.Frequency is ticks per second, so the limit is 10 seconds from now.
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
        while (Volatile.Read(ref received) < count)
        {
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("frames lost in the relay");
            // The argument -1 keeps SpinWait from falling back to Sleep(1), which could add a
            // millisecond or more to the measured time.
            spin.SpinOnce(-1);
        }
    }

    [Benchmark(Description = "one frame, upload to download")]
    public void OneFrame()
    {
        // The target is read before sending; read afterwards, it could already include the new
        // frame, and the wait would run into its timeout.
        int target = Volatile.Read(ref received) + 1;
        Send();
        WaitFor(target);
    }

    /// <summary>
    /// BenchmarkDotNet divides the time of an invocation by 30, so the reported figure is per
    /// frame, not per burst.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 30, Description = "burst of 30 frames over 12 streams")]
    public void ThirtyFrames()
    {
        int target = Volatile.Read(ref received) + 30;
        for (int i = 0; i < 30; i++) Send();
        WaitFor(target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        long frames = Volatile.Read(ref received) - framesAtStart;
        double[] sorted;
        // Covers all frames since Setup, warm-up included. With 1000 delays the median is element
        // 500 and the p99 element 990.
        lock (latenciesMs) sorted = latenciesMs.OrderBy(x => x).ToArray();
        if (sorted.Length > 0)
            Console.WriteLine($"// relay {FrameSize} B: {frames} frames, latency median {sorted[sorted.Length / 2]:F2} ms, " +
                              $"p99 {sorted[(int)(sorted.Length * 0.99)]:F2} ms, process CPU {cpuMs / Math.Max(1, frames):F3} ms per frame (both clients and the relay)");
        // Streamers stop before the server they are connected to, and the folder is deleted once
        // the server is disposed; an IOException there is ignored, as the results are already
        // printed.
        streamers.ForEach(s => s.Stop());
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
