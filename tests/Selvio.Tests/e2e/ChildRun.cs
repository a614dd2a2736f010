using System.Diagnostics;
using System.Text;

namespace SelvioTests.e2e;

/// <summary>
/// A child process whose output lines are collected as they come. Every wait is bounded in real time and
/// fails with the child's output attached; disposing kills what still runs.
/// </summary>
public sealed class ChildRun : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _errors = new();
    private readonly object _gate = new();
    private readonly CountdownEvent _streamsEnded = new(2);

    public string Name { get; }

    private ChildRun(string name, ProcessStartInfo start)
    {
        Name = name;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _streamsEnded.Signal(); return; }
            lock (_gate)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_gate);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { _streamsEnded.Signal(); return; }
            lock (_gate) _errors.AppendLine(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The "client" mode of the test assembly on a data folder.</summary>
    public static ChildRun Client(string name, string dataFolder, int watchdogSeconds = 180, params string[] more)
    {
        var start = TestHelperProgram.StartInfo(["client", "--data", dataFolder, "--watchdog", watchdogSeconds.ToString(), .. more]);
        return new ChildRun(name, start);
    }

    /// <summary>The "image-viewer" mode of the test assembly: the media harness's device B against the server at the address.</summary>
    public static ChildRun ImageViewer(string name, string dataFolder, string baseUrl, long contextId, int watchdogSeconds = 90)
    {
        var start = TestHelperProgram.StartInfo("image-viewer", "--data", dataFolder, "--url", baseUrl, "--context", contextId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--watchdog", watchdogSeconds.ToString());
        return new ChildRun(name, start);
    }

    /// <summary>The DevServer on its own, as the README starts it, from its build (<paramref name="dll"/>).</summary>
    public static ChildRun DevServer(string name, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in args.Prepend(dll)) start.ArgumentList.Add(a);
        return new ChildRun(name, start);
    }

    /// <summary>Ends the child at once (SIGKILL), as a crash or a kill would, without any of its own ending.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10000);
    }

    /// <summary>The newest line so far that starts with the prefix, or null.</summary>
    public string? Latest(string prefix)
    {
        lock (_gate) return _lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>The built desktop application, headless, on a data folder, with further arguments.</summary>
    public static ChildRun Desktop(string name, string dll, string dataFolder, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { dll, "--headless", "--data", dataFolder }.Concat(more)) start.ArgumentList.Add(a);
        return new ChildRun(name, start);
    }

    /// <summary>The built desktop application in a window on the X display, on a data folder, with further arguments.</summary>
    public static ChildRun Window(string name, string dll, string dataFolder, string display, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { dll, "--data", dataFolder }.Concat(more)) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // Its window goes on that display, whatever driver a host in this process chose for itself.
        start.Environment.Remove("SDL_VIDEODRIVER");
        return new ChildRun(name, start);
    }

    public int Mark
    {
        get { lock (_gate) return _lines.Count; }
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>The first line from <paramref name="from"/> on that the test accepts, waiting up to the patience.</summary>
    public string WaitFor(Func<string, bool> accept, string what, int from = 0)
    {
        var at = WaitForIndex(accept, what, from);
        lock (_gate) return _lines[at];
    }

    /// <summary>Where the first line from <paramref name="from"/> on that the test accepts stands, waiting up to the patience.</summary>
    public int WaitForIndex(Func<string, bool> accept, string what, int from = 0)
    {
        var patience = Waiting.FailAfter(Patience);
        lock (_gate)
        {
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                    if (accept(_lines[i])) return i;
                var left = patience.Left;
                if (left <= TimeSpan.Zero || (_process.HasExited && !Monitor.Wait(_gate, 200)))
                    throw new Xunit.Sdk.XunitException($"{Name}: no {what} within {Patience.TotalSeconds} s" + (_process.HasExited ? " (it ended)" : "") + "\n" + Output());
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    public string WaitFor(string line, int from = 0) => WaitFor(l => l == line, "\"" + line + "\"", from);

    public string WaitForStart(string prefix, int from = 0) =>
        WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), "line starting \"" + prefix + "\"", from);

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
            throw new Xunit.Sdk.XunitException($"{Name}: did not end within {Patience.TotalSeconds} s\n" + Output());
        // The output readers finish at the end of the pipes; a process the child left behind may hold them open.
        _streamsEnded.Wait(TimeSpan.FromSeconds(10));
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    public string Output()
    {
        lock (_gate)
            return $"--- {Name} stdout ---\n" + string.Join("\n", _lines.TakeLast(200)) + $"\n--- {Name} stderr (end) ---\n"
                + Tail(_errors.ToString(), 12000);
    }

    private static string Tail(string text, int chars) => text.Length <= chars ? text : "..." + text[^chars..];

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
