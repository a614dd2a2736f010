using System.Buffers.Binary;
using System.Collections.Concurrent;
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
/// The relay against a bare Kestrel HTTPS relay, both in this process and nothing else, their clients in a child:
/// dotnet run -c Release --project bench/Selvio.Bench -- --relay-ratio [frame bytes] [windows] [calls,calls,...] [spread|aligned]
/// Ours: per two-party call, 12 upload and 12 download streams of the application's streamers through the DevServer
/// relay, as a call sends its pictures. Bare: per call one chunked POST whose frames (a 4-byte length, then the
/// bytes, one write and a flush) a minimal Kestrel app hands to one chunked GET, on the same loopback and
/// certificate, reading into and writing from buffers it reuses. The sides take turns in windows of 2 s at 30
/// frames/s a call (call i sends i / calls of a frame slot after the slot starts, as independent calls do; with
/// "aligned" every call sends at the slot's start, the worst case for the queueing between calls),
/// with an idle window (everything open, nothing sent) in each round. This process's time in a window, less the
/// idle windows' median rate over the window's length, is the relay's time; divided by the frames it carried,
/// its time a frame. The child stamps each frame as it hands it over and takes the time when it arrives.
/// On the shared 15-core build machine (load 3-32), 250 KB frames, ours / bare at 1, 2, 4 and 8 calls, three runs:
/// spread, relay time 0.96-1.14, latency median 0.98-1.16, p95 0.87-1.29 (one of 12 above 1.2); aligned, 0.91-1.12,
/// 0.99-1.45 and 0.84-1.84 (two medians and two p95 of 12 above 1.2). Before the relay's messages were pooled and an
/// upload's buffers shared (runs interleaved with these): spread 0.92-1.37, 1.07-1.27 and 0.90-1.84; aligned
/// 1.10-1.46, 1.10-1.51 and 0.73-1.93. Per stage (a probe run): the relay's own stages match the bare one's
/// within 0.1 ms; an upload's worker wake-up and its copies cost some 0.2 ms, and under load the wake-up and the
/// twelve streams' colder buffers make the tail.
/// </summary>
public static class RelayRatioMeasurement
{
    private const int Streams = 12;
    private const double WindowSeconds = 2;

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "--clients") return ClientsMain(args);
        int frameSize = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 250_000;
        int windows = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var w) ? w : 8;
        int[] calls = args.Length > 3 ? args[3].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 4, 8];
        bool aligned = args.Length > 4 && args[4] == "aligned";
        return RunAsync(frameSize, windows, calls, aligned).GetAwaiter().GetResult();
    }

    // ---------------------------------------------------------------- the relays' process

    private sealed class SideFigures
    {
        public readonly List<double> CpuPerFrame = new(), ClientCpuPerFrame = new(), Latencies = new();
        /// <summary>This process's time in each window, the window's length and its frames, before the idle rate is known.</summary>
        public readonly List<(double cpuMs, double wallMs, int frames)> Windows = new();
        public int Lost;
    }

    private static async Task<int> RunAsync(int frameSize, int windows, int[] callCounts, bool aligned)
    {
        int most = callCounts.Max();
        // A measurement that hangs must not outlive its run for long.
        using var watchdog = new Timer(_ => Environment.Exit(3), null,
            TimeSpan.FromSeconds(60 + callCounts.Length * (40 + windows * 3 * (WindowSeconds + 1.5))), Timeout.InfiniteTimeSpan);
        var root = Path.Combine(Path.GetTempPath(), "selvio-relay-ratio-" + Guid.NewGuid().ToString("N")[..8]);
        var (server, basePath) = LoopbackRelay.StartCalls(root, most);
        BareRelay? bare = null;
        try
        {
            bare = await BareRelay.StartAsync(server.Certificate!, most);
            Console.WriteLine(FormattableString.Invariant(
                $"{frameSize} B frames at 30 frames/s a call ({(aligned ? "all calls at the start of a frame slot" : "each call at its own phase of the slot")}), {windows} windows of {WindowSeconds} s a side in turn with an idle one; {Environment.ProcessorCount} cores, machine shared with other work"));
            Console.WriteLine("| calls | load | relay ms a frame bare / ours (ratio) | latency median bare / ours (ratio) | p95 bare / ours (ratio) | idle floor | clients ms a frame bare / ours | lost |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (int calls in callCounts)
            {
                string loadBefore = Load();
                var (ours, bareSide, idle) = MeasureCalls(server, basePath, bare.Url, LoopbackRelay.ClientFolder(root), calls, frameSize, windows, aligned);
                string load = loadBefore + "-" + Load();
                double oc = Median(ours.CpuPerFrame), bc = Median(bareSide.CpuPerFrame);
                double om = Median(ours.Latencies), bm = Median(bareSide.Latencies), op = P95(ours.Latencies), bp = P95(bareSide.Latencies);
                Console.WriteLine(FormattableString.Invariant(
                    $"| {calls} | {load} | {bc:F2} / {oc:F2} ({oc / bc:F2}) | {bm:F2} / {om:F2} ms ({om / bm:F2}) | {bp:F2} / {op:F2} ms ({op / bp:F2}) | {idle:F0} ms/s | {Median(bareSide.ClientCpuPerFrame):F2} / {Median(ours.ClientCpuPerFrame):F2} | {bareSide.Lost} / {ours.Lost} |"));
            }
            return 0;
        }
        finally
        {
            if (bare != null) await bare.DisposeAsync();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One child with the clients of <paramref name="calls"/> calls; the figures of both sides and the idle rate (ms of this process a second).</summary>
    private static (SideFigures ours, SideFigures bare, double idle) MeasureCalls(DevServerHost server, string basePath, string bareUrl,
        string clientFolder, int calls, int frameSize, int windows, bool aligned)
    {
        using var child = new ClientsProcess(basePath, bareUrl, clientFolder, calls, frameSize, aligned);
        child.WaitFor("open");
        var deadline = Stopwatch.StartNew();
        while (Enumerable.Range(0, calls).Any(i => server.Streaming.Relay.OpenCount(LoopbackRelay.CallSid(i), "image", LoopbackRelay.ReceiverOf(i)) < Streams))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("our download streams did not open");
            Thread.Sleep(10);
        }
        var ours = new SideFigures();
        var bare = new SideFigures();
        var idleRates = new List<double>();
        // Warm both, then rounds in turn.
        child.Window("ours", 1);
        child.Window("bare", 1);
        for (int round = 0; round < windows; round++)
        {
            string[] order = (round % 3) switch
            {
                0 => ["ours", "bare", "idle"],
                1 => ["bare", "idle", "ours"],
                _ => ["idle", "ours", "bare"],
            };
            foreach (string side in order)
            {
                var (cpuMs, wallMs, answer) = child.Window(side, WindowSeconds);
                if (side == "idle")
                {
                    idleRates.Add(cpuMs / wallMs * 1000);
                    continue;
                }
                var figures = side == "ours" ? ours : bare;
                // "done <frames> <received> <client cpu ms> <latency>,<latency>,..."
                var parts = answer.Split(' ');
                int frames = int.Parse(parts[1], CultureInfo.InvariantCulture), received = int.Parse(parts[2], CultureInfo.InvariantCulture);
                figures.Lost += frames - received;
                figures.ClientCpuPerFrame.Add(double.Parse(parts[3], CultureInfo.InvariantCulture) / frames);
                if (parts.Length > 4 && parts[4].Length > 0)
                    figures.Latencies.AddRange(parts[4].Split(',').Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
                figures.Windows.Add((cpuMs, wallMs, frames));
            }
        }
        child.Quit();
        // ms of processor a ms of wall time while everything is open and nothing is sent
        double idleRate = idleRates.Count == 0 ? 0 : Median(idleRates) / 1000;
        foreach (var figures in new[] { ours, bare })
            figures.CpuPerFrame.AddRange(figures.Windows.Select(w => (w.cpuMs - w.wallMs * idleRate) / w.frames));
        return (ours, bare, idleRate * 1000);
    }

    private static double Median(List<double> t) => t.Count == 0 ? double.NaN : t.Order().ElementAt(t.Count / 2);

    private static double P95(List<double> t) => t.Count == 0 ? double.NaN : t.Order().ElementAt(Math.Min(t.Count - 1, (int)(t.Count * 0.95)));

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>The clients' process, driven a window at a time over its standard input.</summary>
    private sealed class ClientsProcess : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();

        public ClientsProcess(string basePath, string bareUrl, string clientFolder, int calls, int frameSize, bool aligned)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RelayRatioMeasurement).Assembly.Location);
            foreach (var arg in new[] { "--relay-ratio", "--clients", basePath, bareUrl, clientFolder, calls.ToString(CultureInfo.InvariantCulture), frameSize.ToString(CultureInfo.InvariantCulture), aligned ? "aligned" : "spread" })
                start.ArgumentList.Add(arg);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null) _lines.Add(e.Data);
            };
            _process.BeginOutputReadLine();
        }

        public string WaitFor(string prefix)
        {
            while (true)
            {
                if (!_lines.TryTake(out var line, TimeSpan.FromSeconds(60))) throw new TimeoutException("the clients did not say \"" + prefix + "\"");
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
        }

        /// <summary>Runs one window in the child; this process's time in it, its length, and the child's answer.</summary>
        public (double cpuMs, double wallMs, string answer) Window(string side, double seconds)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            _process.StandardInput.WriteLine(FormattableString.Invariant($"{side} {seconds}"));
            _process.StandardInput.Flush();
            var answer = WaitFor("done");
            double wall = clock.Elapsed.TotalMilliseconds;
            return ((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds, wall, answer);
        }

        public void Quit()
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Flush();
            _process.WaitForExit(20_000);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }

    /// <summary>
    /// The reference: per call a POST whose framed messages are read into a free buffer of the call's and handed
    /// to the call's GET, which writes and flushes each and gives its buffer back.
    /// </summary>
    private sealed class BareRelay : IAsyncDisposable
    {
        private readonly WebApplication _app;
        public string Url { get; private init; } = "";

        private BareRelay(WebApplication app) => _app = app;

        public static async Task<BareRelay> StartAsync(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate, int calls)
        {
            var relays = Enumerable.Range(0, calls).Select(_ => Channel.CreateUnbounded<(byte[] buffer, int length)>()).ToArray();
            var free = Enumerable.Range(0, calls).Select(_ => new ConcurrentBag<byte[]>()).ToArray();
            var builder = WebApplication.CreateBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                // A stream lives for the whole run, quiet between its windows, as a relay's streams do.
                (k.Limits.MaxRequestBodySize, k.Limits.MinRequestBodyDataRate, k.Limits.MinResponseDataRate) = (null, null, null);
                k.Listen(IPAddress.Loopback, 0, l =>
                {
                    l.Protocols = HttpProtocols.Http1;
                    l.UseHttps(certificate);
                });
            });
            var app = builder.Build();
            app.MapPost("/up/{call:int}", async (HttpContext context, int call) =>
            {
                var body = context.Request.Body;
                var header = new byte[4];
                while (await ReadExactly(body, header))
                {
                    int length = 4 + BinaryPrimitives.ReadInt32BigEndian(header);
                    if (!free[call].TryTake(out var message) || message.Length < length) message = new byte[length];
                    header.CopyTo(message, 0);
                    if (!await ReadExactly(body, message.AsMemory(4, length - 4))) break;
                    await relays[call].Writer.WriteAsync((message, length));
                }
            });
            app.MapGet("/down/{call:int}", async (HttpContext context, int call) =>
            {
                await context.Response.StartAsync();
                await context.Response.Body.FlushAsync();
                await foreach (var (message, length) in relays[call].Reader.ReadAllAsync(context.RequestAborted))
                {
                    await context.Response.Body.WriteAsync(message.AsMemory(0, length), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    free[call].Add(message);
                }
            });
            await app.StartAsync();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            return new BareRelay(app) { Url = addresses.First().Replace("http://", "https://", StringComparison.Ordinal) };
        }

        public ValueTask DisposeAsync() => _app.DisposeAsync();
    }

    // ---------------------------------------------------------------- the clients' process

    /// <summary>A client pair's way to send one stamped frame, and what arrived of it.</summary>
    private sealed class Call
    {
        public required Action<long> Send;
        public readonly List<double> Latencies = new();
        public int Received;

        public void Arrived(long stamp)
        {
            double ms = Stopwatch.GetElapsedTime(stamp).TotalMilliseconds;
            lock (Latencies) Latencies.Add(ms);
            Interlocked.Increment(ref Received);
        }
    }

    private static int ClientsMain(string[] args)
    {
        string basePath = args[2], bareUrl = args[3], clientFolder = args[4];
        int calls = int.Parse(args[5], CultureInfo.InvariantCulture), frameSize = int.Parse(args[6], CultureInfo.InvariantCulture);
        bool aligned = args[7] == "aligned";
        LoopbackRelay.ConfigureClient(clientFolder);
        var streamers = new List<HTTPStreamerBase>();
        var ours = new Call[calls];
        var bare = new Call[calls];
        var handler = new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        var bodies = new List<PushContent>();
        for (int i = 0; i < calls; i++)
        {
            // Ours: the application's streamers through the DevServer relay.
            var call = i;
            var pool = new MediaPool<PayloadMedia>(64, "ImageUpload");
            long sid = LoopbackRelay.CallSid(i), frame = 0;
            LoopbackRelay.UseCookies("B" + i);
            for (int s = 0; s < Streams; s++)
                streamers.Add(new HTTPDownloadStreamer((payload, _, _, _, _, _) =>
                {
                    ours[call].Arrived(BinaryPrimitives.ReadInt64LittleEndian(payload.buffer));
                    payload.ReleaseToReuse();
                }, basePath + "/downstream?streamtype=image&sid=" + sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 262144));
            LoopbackRelay.UseCookies("A" + i);
            for (int s = 0; s < Streams; s++)
                streamers.Add(new HTTPUploadStreamer(pool, basePath + "/upstream?streamtype=image&sid=" + sid, HttpStreamPayloadTypes.Image, Streams, 0, 0, 100000, 262144));
            ours[i] = new Call
            {
                Send = stamp =>
                {
                    var payload = ByteBufferPool.GetByteArray(frameSize);
                    BinaryPrimitives.WriteInt64LittleEndian(payload.buffer, stamp);
                    pool.Enqueue(new PayloadMedia(ref payload, 1, 9, ++frame, UnixTime.Milliseconds(), 1));
                },
            };

            // Bare: one POST and one GET, each written and read with one buffer.
            var down = client.GetAsync(bareUrl + "/down/" + i, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            var downStream = down.Content.ReadAsStream();
            new Thread(() =>
            {
                var header = new byte[4];
                var message = new byte[frameSize];
                try
                {
                    while (true)
                    {
                        downStream.ReadExactly(header);
                        int length = BinaryPrimitives.ReadInt32BigEndian(header);
                        downStream.ReadExactly(message, 0, length);
                        bare[call].Arrived(BinaryPrimitives.ReadInt64LittleEndian(message));
                    }
                }
                catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
                {
                    // The run is over.
                }
            }) { IsBackground = true, Name = "BareDown" + i }.Start();
            var body = new PushContent();
            bodies.Add(body);
            _ = client.PostAsync(bareUrl + "/up/" + i, body);
            var upStream = body.Stream.Task.GetAwaiter().GetResult();
            var outgoing = new byte[4 + frameSize];
            BinaryPrimitives.WriteInt32BigEndian(outgoing, frameSize);
            bare[i] = new Call
            {
                Send = stamp =>
                {
                    BinaryPrimitives.WriteInt64LittleEndian(outgoing.AsSpan(4), stamp);
                    upStream.Write(outgoing);
                    upStream.Flush();
                },
            };
        }
        streamers.ForEach(s => s.Start());
        var deadline = Stopwatch.StartNew();
        while (streamers.Any(s => !s.streamReadyForData))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("our streams did not open");
            Thread.Sleep(10);
        }
        Console.WriteLine("open");
        while (Console.ReadLine() is { } command && command != "quit")
        {
            var parts = command.Split(' ');
            double seconds = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] == "idle")
            {
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                Console.WriteLine("done 0 0 0");
                continue;
            }
            Console.WriteLine(ClientWindow(parts[0] == "ours" ? ours : bare, seconds, aligned));
        }
        bodies.ForEach(b => b.Complete());
        streamers.ForEach(s => s.Stop());
        return 0;
    }

    /// <summary>
    /// Every call sends 30 frames a second for the window, each from a thread of its own at its own phase of the
    /// frame slot (or all at its start when <paramref name="aligned"/>); then waits for them. "done frames received client-ms latencies".
    /// </summary>
    private static string ClientWindow(Call[] calls, double seconds, bool aligned)
    {
        int frames = (int)(seconds * 30);
        var starts = calls.Select(c => Volatile.Read(ref c.Received)).ToArray();
        foreach (var c in calls) lock (c.Latencies) c.Latencies.Clear();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var senders = calls.Select((call, index) => new Thread(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                var due = TimeSpan.FromSeconds((i + (aligned ? 0 : (double)index / calls.Length)) / 30.0);
                while (clock.Elapsed < due) Thread.Sleep(Math.Max(1, (int)(due - clock.Elapsed).TotalMilliseconds - 1));
                call.Send(Stopwatch.GetTimestamp());
            }
        }) { IsBackground = true, Name = "Sender" + index }).ToList();
        senders.ForEach(t => t.Start());
        senders.ForEach(t => t.Join());
        var wait = Stopwatch.StartNew();
        while (calls.Select((c, i) => Volatile.Read(ref c.Received) - starts[i]).Sum() < frames * calls.Length && wait.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
        double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        int received = calls.Select((c, i) => Volatile.Read(ref c.Received) - starts[i]).Sum();
        var latencies = new List<double>();
        foreach (var c in calls) lock (c.Latencies) latencies.AddRange(c.Latencies);
        return FormattableString.Invariant($"done {frames * calls.Length} {received} {used:F1} ") +
               string.Join(",", latencies.Select(l => l.ToString("F3", CultureInfo.InvariantCulture)));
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
