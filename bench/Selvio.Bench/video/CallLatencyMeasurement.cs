using System.Diagnostics;
using System.Globalization;
using SelvioDevServer;
using SelvioDevServer.Certificates;

namespace SelvioBenchvideo;

/// <summary>
/// Capture-to-display latency of a real call on loopback:
/// dotnet run -c Release --project bench/Selvio.Bench -- --call-latency [seconds] [--participants 2-5]
/// The DevServer runs in this process; the clients (<see cref="CallLatencyClient"/>, two unless given) run in
/// processes of their own, each the main scene in the desktop host drawn with MonoGame offscreen. All register,
/// B calls A and A answers, B adds any further participants to the call and each answers, every viewer presses
/// the view button of A's row, A shares its camera pipeline on the live test source at the medium profile
/// (1280 x 720, 30 frames/s). Over the window (20 s unless given) each viewer records, for every camera
/// frame its context draws into its picture, the drawing time minus the capture time the frame carries in its
/// metadata (one wall clock: both processes run on this machine), stamped once the host has presented that
/// frame (the client's pacer runs after Present), where the user sees it; each client's processor time (all threads)
/// over the wall time is its share of one core, and each kind of thread's share shows where it goes (without a
/// graphics card, "llvmpipe" is the software renderer that does the card's work). The window shows the picture
/// in the same frame. With --window the clients draw in windows on the X display instead (to look at them).
/// The server's network control answers for a fast link (30 frames/s of 72 kB frames; its default refers the
/// rate to 30 kB frames, which holds 720p frames of about 50 kB to 17 frames/s).
/// With a context's picture drawn straight into its place on screen (not into its render texture and then
/// sampled from it), three runs each side taken in turn on the shared machine (load average 14-18): the software
/// renderer 108-130 % at A and 109-137 % at B before, 61-63 % and 67-70 % after; whole clients A 195-230 % to
/// 160-166 %, B 153-189 % to 117-121 %; capture-to-display median 27-32 ms (p95 82-138) before, 20-27 (p95 26-109) after.
/// Frames in eight bands (each decoder taking every n-th band), the send and the show woken as soon as the
/// frame is ready, the camera's newest sample copied straight into the encode buffer; on the shared machine,
/// load average 25-42 during the runs (other sessions' builds and tests): 2 participants median 85-103 ms
/// (p95 222-278), 17-20 frames/s drawn at B, A 156-201 %, B 108-153 % of a core, of which the software
/// renderer 71-108 % each; own threads A about 85 % (pool workers 21-26, encode bands 16-22, decode bands
/// 13-19, main 11-14, source 6-7), B about 35-40 % (decode bands 10-16, pool workers 8-12, main 8-11).
/// 5 participants (load 42): median 84-87 ms at each of the four viewers, p95 283-293, 19 frames/s each;
/// A 191 %, viewers 158-160 %. On that load the frame loops (software rendering) set the pace, not the path.
/// Stamped after Present, with the bands decoded in parallel and the capture taken as the camera's sample
/// arrives, three runs on the shared machine (load average 20-47): median 50, 60 and 137 ms, p95 100-230, 19-28
/// frames/s drawn at B; A 179-260 %, B 120-204 % of a core, of which the software renderer 79-148 % each; own
/// threads A about 100 % (pool workers 42-54, main 12-19, encode bands 10-14, decode bands 7-9, source 6-8), B
/// about 50 % (pool workers 19-25, main 9-15, decode bands 6-9).
/// Stamped after the render into the picture (before Present), on the shared 15-core build machine (no
/// graphics card, other work running), 20 s at 1280 x 720, before the bands were decoded in parallel:
/// capture-to-display at B median 58-68 ms over runs, p95 73-117, min 35-47; 27-30 frames/s drawn at B;
/// processor use A 240-276 %, B 190-220 % of one core, of which the software renderer ("llvmpipe", doing the
/// graphics card's work) 140-170 % each: the system's own threads about 100 % (A: the encode work items with the
/// decode-back for the local view 61-63, main 13-17, encode bands 13, pipeline source 6) and 50 % (B: decoding
/// 32, main 10-13). Where the time goes (medians after capture, one traced run): handed to the encode 19 ms,
/// encoded 29, decoded back for A's own view 39, sent 41, arrived at B 43, decoded and taken by B's loop 55,
/// drawn 58. The first wait is the capture pacing: a capture is due one interval after the previous capture,
/// so a camera delivering at exactly the requested rate keeps a constant, arbitrary lag of up to one interval
/// (33 ms) between its frame and the capture step. The send waits for the decode-back (it goes once the buffer
/// is decoded), and both decodes are of arithmetic-coded JPEG, about 10 ms each at 720p here.
/// </summary>
public static class CallLatencyMeasurement
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>What A's test source makes; the medium profile sends it at this size.</summary>
    private const string CameraCaps = "video/x-raw,width=1280,height=720,framerate=30/1";

    public static int Run(string[] args)
    {
        if (args.Contains("--client")) return CallLatencyClient.Run(args);
        double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 20;
        int at = Array.IndexOf(args, "--participants");
        int participants = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) ? n : 2;
        if (participants < 2 || participants > Names.Length)
        {
            Console.Error.WriteLine("--participants takes 2 to " + Names.Length);
            return 2;
        }
        return RunAsync(seconds, participants, args.Contains("--window")).GetAwaiter().GetResult();
    }

    private static readonly string[] Names = ["Ada", "Bea", "Cem", "Dag", "Eli"];

    private static async Task<int> RunAsync(double seconds, int participants, bool windows)
    {
        var root = Path.Combine(Path.GetTempPath(), "selvio-call-latency-" + Guid.NewGuid().ToString("N")[..8]);
        var server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), ClientDataFolder = null });
        long? DeviceOfCookie(string? cookie) => server.State.Login(cookie)?.DeviceId;
        server.Streaming.Participants = new SelvioDevServer.Sessions.SessionBackedParticipants(server.Sessions, DeviceOfCookie);
        server.LocalState.Directory = new SelvioDevServer.Sessions.SessionBackedLocalStateDirectory(server.Sessions, DeviceOfCookie);
        // The server's network control grants what a measured loopback link allows: 30 frames/s of the medium
        // profile's frame size (its byte target), where its default answer refers the rate to 30 kB frames.
        server.Streaming.NetworkParametersAnswer = System.Text.Json.JsonSerializer.Serialize(new
        {
            ping = 0, bandwidthup = 100_000_000, bandwidthdown = 0, setjpgfpsreferencesize = 72000 * 8, jitterup = 0, setjpgoptimalfps = 30f,
        });
        await server.StartAsync();
        var clients = new List<Client>();
        try
        {
            string Folder(string name)
            {
                var folder = Path.Combine(root, name);
                ClientSettingsFile.Write(folder, ClientSettingsFile.Describe(server.Certificate!, server.EntryUrl));
                return folder;
            }
            string Phone(int i) => "+491516000000" + (i + 1).ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < participants; i++)
            {
                string letter = ((char)('A' + i)).ToString();
                clients.Add(i == 0
                    ? new Client(letter, Folder(letter), Phone(i), Names[i], windows, "--camera-caps", CameraCaps)
                    : new Client(letter, Folder(letter), Phone(i), Names[i], windows));
            }
            var userIds = new List<long>();
            for (int i = 0; i < participants; i++)
            {
                var c = clients[i];
                c.WaitFor("need-code");
                var code = Until(() => server.State.LastCodeFor(Phone(i)), "a code texted to " + Phone(i), c);
                c.Send("code " + code);
                userIds.Add(long.Parse(c.WaitFor("user ")["user ".Length..], CultureInfo.InvariantCulture));
            }
            Client a = clients[0], b = clients[1];
            var viewers = clients.Skip(1).ToList();
            b.Send("call-number " + Phone(0));
            a.WaitFor("stage call");
            b.WaitFor("stage call");
            // Further participants are added to the call by B, as the participant list's add does; each answers.
            var session = Until(() => server.Sessions.SessionsOf(userIds[1]).Select(x => (long?)x.Session.SessionId).FirstOrDefault(), "B's call", b);
            for (int i = 2; i < participants; i++)
            {
                server.Sessions.AddUser(session!.Value, userIds[1], userIds[i]);
                clients[i].WaitFor("stage call");
            }
            foreach (var viewer in viewers)
                Until(() =>
                {
                    viewer.Send("view " + Names[0]);
                    Thread.Sleep(300);
                    return viewer.Seen("viewing") ? "yes" : null;
                }, "A's row in the participant list", viewer);
            foreach (var viewer in viewers) viewer.WaitFor("drawn-first");
            // A, who shares the picture, sets the medium profile.
            a.Send("quality 2");
            // The camera restarts at the new profile and the send rate settles.
            Thread.Sleep(4000);
            foreach (var c in clients) c.Send("measure");
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var c in clients) c.Send("report");
            var reports = clients.Select(c => Fields(c.WaitFor("report "))).ToList();
            double[] Values(Dictionary<string, string> r, string key) =>
                r[key].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).Order().ToArray();
            double Share(Dictionary<string, string> r) => double.Parse(r["cpu"], CultureInfo.InvariantCulture) / double.Parse(r["wall"], CultureInfo.InvariantCulture) * 100;
            var all = reports.Skip(1).SelectMany(r => Values(r, "latencies")).Order().ToArray();
            if (all.Length == 0)
            {
                Console.WriteLine("no frame of A was drawn at any viewer in the window");
                return 1;
            }
            Console.WriteLine(FormattableString.Invariant($"{participants} participants, A sharing; load average {ProcessThreads.LoadAverage()} on {Environment.ProcessorCount} cores"));
            Console.WriteLine(FormattableString.Invariant(
                $"capture-to-display at the {participants - 1} viewers: median {Quantile(all, 0.5):F0} ms, p95 {Quantile(all, 0.95):F0} ms, max {all[^1]:F0} ms, min {all[0]:F0} ms"));
            for (int i = 1; i < participants; i++)
            {
                var latencies = Values(reports[i], "latencies");
                double wall = double.Parse(reports[i]["wall"], CultureInfo.InvariantCulture) / 1000;
                if (latencies.Length == 0)
                {
                    Console.WriteLine(clients[i].Name + ": no frame of A drawn");
                    continue;
                }
                Console.WriteLine(FormattableString.Invariant(
                    $"  at {clients[i].Name}: median {Quantile(latencies, 0.5):F0} ms, p95 {Quantile(latencies, 0.95):F0} ms; {latencies.Length / wall:F1} frames/s drawn, the last of {reports[i]["picture"]}"));
            }
            var local = Values(reports[0], "local");
            if (local.Length > 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"capture to A's own view (encoded, decoded back, drawn; when it is sent): median {Quantile(local, 0.5):F0} ms, p95 {Quantile(local, 0.95):F0} ms"));
            Console.WriteLine("processor use, % of one core: " + string.Join(", ", clients.Select((c, i) => FormattableString.Invariant($"{c.Name} {Share(reports[i]):F1}"))));
            Console.WriteLine("frames drawn (of them only where pictures changed): " + string.Join(", ", clients.Select((c, i) => $"{c.Name} {reports[i]["drawn"]} ({reports[i]["inpart"]})")));
            foreach (var (c, i) in clients.Select((c, i) => (c, i))) Console.WriteLine("  by thread at " + c.Name + ": " + reports[i]["threads"]);
            foreach (var c in clients) c.Send("quit");
            foreach (var c in clients) c.WaitFor("exit ");
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Quantile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static Dictionary<string, string> Fields(string line) => line.Split(' ').Skip(1)
        .Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");

    private static T Until<T>(Func<T?> probe, string what, Client c)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            if (probe() is { } value) return value;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no " + what + "\n" + c.Errors());
            Thread.Sleep(50);
        }
    }

    /// <summary>A client process: its output lines collected as they come, every wait bounded.</summary>
    private sealed class Client : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly System.Text.StringBuilder _errors = new();
        private readonly Lock _gate = new();
        private readonly string _name;

        public string Name => _name;

        public Client(string name, string data, string phone, string first, bool window, params string[] more)
        {
            _name = name;
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(CallLatencyMeasurement).Assembly.Location);
            foreach (var arg in new[] { "--call-latency", "--client", "--data", data, "--phone", phone, "--first", first }) start.ArgumentList.Add(arg);
            if (window) start.ArgumentList.Add("--window");
            foreach (var arg in more) start.ArgumentList.Add(arg);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_gate) _lines.Add(e.Data);
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_gate) _errors.AppendLine(e.Data);
            };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        public bool Seen(string prefix)
        {
            lock (_gate) return _lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        /// <summary>The first line that starts with the prefix, waited for up to a minute.</summary>
        public string WaitFor(string prefix) => Until(() =>
        {
            lock (_gate) return _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }, _name + " saying \"" + prefix + "\"", this);

        public string Errors()
        {
            lock (_gate) return _name + ": " + string.Join(" | ", _lines) + "\n" + string.Join("\n", _errors.ToString().Split('\n').TakeLast(40));
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited && !_process.WaitForExit(10000)) _process.Kill(true);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
