using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QOV;
using SelvioDevServer;

/// <summary>
/// The relay against a bare Kestrel HTTPS relay in the same run:
/// dotnet run -c Release --project bench/Selvio.Bench -- --relay-ratio [frame bytes] [windows]
/// Ours: 12 upload and 12 download streams of the application's streamers through the DevServer relay, as a call
/// sends its pictures. Bare: one chunked POST whose frames (a 4-byte length, then the bytes, one write and a
/// flush) a minimal Kestrel app hands to one chunked GET, on the same loopback and certificate. The sides take
/// turns in windows of 2 s at 30 frames/s; each window's process time (both clients and the relay run in this
/// process, the other side idle) per frame and its upload-to-download latencies are kept. Prints the medians
/// of both sides and their ratios.
/// On the shared 15-core build machine, 250 KB frames: ours/bare process time 0.80-0.97, latency 0.93-1.14 (11 runs,
/// load average 5-31). Before an upload's message reached the encryption as one write and the relay took a picture in
/// as it arrived: 1.23-1.39 and 1.17-1.38 (load 10-19); before one flush a message, 1.20 and 1.41 (load 30-45).
/// </summary>
public static class RelayRatioMeasurement
{
    private const long Sid = 5, DeviceA = 1, DeviceB = 2;
    private const int Streams = 12;

    public static int Run(string[] args)
    {
        int frameSize = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 250_000;
        int windows = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var w) ? w : 8;
        return RunAsync(frameSize, windows).GetAwaiter().GetResult();
    }

    private sealed class Side(string name, Action<long> send)
    {
        public readonly string Name = name;
        public readonly Action<long> Send = send;
        public readonly List<double> CpuPerFrame = new(), Latencies = new();
        public int Received;
    }

    private static async Task<int> RunAsync(int frameSize, int windows)
    {
        // A measurement that hangs must not outlive its run for long.
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(60 + windows * 8), Timeout.InfiniteTimeSpan);
        var root = Path.Combine(Path.GetTempPath(), "selvio-relay-ratio-" + Guid.NewGuid().ToString("N")[..8]);
        var (server, basePath) = LoopbackRelay.Start(root, Sid, DeviceA, DeviceB);
        var streamers = new List<HTTPStreamerBase>();
        WebApplication? bare = null;
        Side? oursSide = null, bareSide = null;
        try
        {
            // Ours: the application's streamers through the DevServer relay.
            var pool = new MediaPool<PayloadMedia>(64, "ImageUpload");
            LoopbackRelay.UseCookies("B");
            for (int i = 0; i < Streams; i++)
                streamers.Add(new HTTPDownloadStreamer((payload, _, _, _, _, _) =>
                {
                    Arrived(oursSide!, BinaryPrimitives.ReadInt64LittleEndian(payload.buffer));
                    payload.ReleaseToReuse();
                }, basePath + "/downstream?streamtype=image&sid=" + Sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 262144));
            LoopbackRelay.UseCookies("A");
            for (int i = 0; i < Streams; i++)
                streamers.Add(new HTTPUploadStreamer(pool, basePath + "/upstream?streamtype=image&sid=" + Sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 100000, 262144));
            streamers.ForEach(s => s.Start());
            long frame = 0;
            oursSide = new Side("ours (12 streams each way, DevServer relay)", stamp =>
            {
                var payload = ByteBufferPool.GetByteArray(frameSize);
                BinaryPrimitives.WriteInt64LittleEndian(payload.buffer, stamp);
                pool.Enqueue(new PayloadMedia(ref payload, DeviceA, 9, ++frame, UnixTime.Milliseconds(), 1));
            });
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (streamers.Any(s => !s.streamReadyForData) || server.Streaming.Relay.OpenCount(Sid, "image", DeviceB) < Streams)
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException("our streams did not open");
                await Task.Delay(10);
            }

            Console.Error.WriteLine("our streams are open");
            // Bare: Kestrel hands each framed message from the POST body to the GET response.
            var relay = Channel.CreateUnbounded<byte[]>();
            var builder = WebApplication.CreateBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                // A stream lives for the whole run, quiet between its windows, as a relay's streams do.
                (k.Limits.MaxRequestBodySize, k.Limits.MinRequestBodyDataRate, k.Limits.MinResponseDataRate) = (null, null, null);
                k.Listen(IPAddress.Loopback, 0, l =>
                {
                    l.Protocols = HttpProtocols.Http1;
                    l.UseHttps(server.Certificate!);
                });
            });
            bare = builder.Build();
            bare.MapPost("/up", async context =>
            {
                var body = context.Request.Body;
                var header = new byte[4];
                while (await ReadExactly(body, header))
                {
                    var message = new byte[4 + BinaryPrimitives.ReadInt32BigEndian(header)];
                    header.CopyTo(message, 0);
                    if (!await ReadExactly(body, message.AsMemory(4))) break;
                    await relay.Writer.WriteAsync(message);
                }
            });
            bare.MapGet("/down", async context =>
            {
                await context.Response.StartAsync();
                await context.Response.Body.FlushAsync();
                await foreach (var message in relay.Reader.ReadAllAsync(context.RequestAborted))
                {
                    await context.Response.Body.WriteAsync(message, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            });
            await bare.StartAsync();
            Console.Error.WriteLine("bare relay started");
            var addresses = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            string bareUrl = addresses.First().Replace("http://", "https://", StringComparison.Ordinal);
            var handler = new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            var down = await client.GetAsync(bareUrl + "/down", HttpCompletionOption.ResponseHeadersRead);
            var downStream = await down.Content.ReadAsStreamAsync();
            Console.Error.WriteLine("bare download open at " + bareUrl);
            _ = Task.Run(async () =>
            {
                var header = new byte[4];
                while (await ReadExactly(downStream, header))
                {
                    var message = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                    if (!await ReadExactly(downStream, message)) break;
                    Arrived(bareSide!, BinaryPrimitives.ReadInt64LittleEndian(message));
                }
            });
            var body = new PushContent();
            var up = client.PostAsync(bareUrl + "/up", body);
            var upStream = await body.Stream.Task;
            Console.Error.WriteLine("the bare streams are open");
            var bareLock = new Lock();
            bareSide = new Side("bare Kestrel (one POST, one GET)", stamp =>
            {
                var message = new byte[4 + frameSize];
                BinaryPrimitives.WriteInt32BigEndian(message, frameSize);
                BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(4), stamp);
                lock (bareLock)
                {
                    upStream.Write(message);
                    upStream.Flush();
                }
            });

            // Warm both, then windows in turn.
            foreach (var side in new[] { oursSide, bareSide }) Window(side, 1, false);
            for (int i = 0; i < windows; i++)
                foreach (var side in i % 2 == 0 ? new[] { oursSide, bareSide } : new[] { bareSide, oursSide })
                    Window(side, 2, true);

            Console.WriteLine(FormattableString.Invariant($"{frameSize} B frames at 30 frames/s, {windows} windows of 2 s a side in turn; {Environment.ProcessorCount} cores, machine shared with other work"));
            double Median(List<double> t) => t.Count == 0 ? double.NaN : t.Order().ElementAt(t.Count / 2);
            double P95(List<double> t) => t.Count == 0 ? double.NaN : t.Order().ElementAt(Math.Min(t.Count - 1, (int)(t.Count * 0.95)));
            foreach (var side in new[] { oursSide, bareSide })
                Console.WriteLine(FormattableString.Invariant(
                    $"{side.Name}: process time {Median(side.CpuPerFrame):F2} ms a frame (median of windows), latency median {Median(side.Latencies):F2} ms, p95 {P95(side.Latencies):F2}"));
            Console.WriteLine(FormattableString.Invariant(
                $"ratio ours / bare: process time {Median(oursSide.CpuPerFrame) / Median(bareSide.CpuPerFrame):F2}, latency {Median(oursSide.Latencies) / Median(bareSide.Latencies):F2}"));
            body.Complete();
            return 0;
        }
        finally
        {
            streamers.ForEach(s => s.Stop());
            if (bare != null) await bare.DisposeAsync();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Arrived(Side side, long sent)
    {
        double ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        lock (side.Latencies) side.Latencies.Add(ms);
        Interlocked.Increment(ref side.Received);
    }

    /// <summary>Sends 30 frames a second for the window and waits for them; counts what it cost when asked to.</summary>
    private static void Window(Side side, double seconds, bool keep)
    {
        int frames = (int)(seconds * 30), start = Volatile.Read(ref side.Received), kept;
        lock (side.Latencies) kept = side.Latencies.Count;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var due = TimeSpan.FromSeconds(i / 30.0);
            while (clock.Elapsed < due) Thread.Sleep(1);
            side.Send(Stopwatch.GetTimestamp());
        }
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref side.Received) < start + frames && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        Console.Error.WriteLine(FormattableString.Invariant($"{side.Name}: {Volatile.Read(ref side.Received) - start} of {frames} frames, {used / frames:F2} ms a frame"));
        if (!keep)
        {
            lock (side.Latencies) side.Latencies.RemoveRange(kept, side.Latencies.Count - kept);
            return;
        }
        side.CpuPerFrame.Add(used / frames);
    }

    private static async Task<bool> ReadExactly(Stream stream, Memory<byte> buffer)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>A request body the caller writes into for as long as it likes.</summary>
    private sealed class PushContent : HttpContent
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<Stream> Stream = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Complete() => _done.TrySetResult();

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            Stream.TrySetResult(stream);
            return _done.Task;
        }

        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
