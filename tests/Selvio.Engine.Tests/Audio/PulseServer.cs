using System.Diagnostics;

/// <summary>
/// A private PulseAudio server for the tests, with a null sink whose monitor source records what is played
/// to it: no sound card, and nothing shared with a user's own server. It runs as our child process, in a
/// folder of its own, and ends with the fixture.
/// </summary>
public sealed class PulseServer : IDisposable
{
    public const string SinkName = "selvio_null";

    readonly string folder = Path.Combine(Path.GetTempPath(), $"selvio-pulse-{Guid.NewGuid():N}");
    readonly Process? server;
    readonly System.Text.StringBuilder log = new();

    public PulseServer()
    {
        Server = "unix:" + Path.Combine(folder, "native");
        Directory.CreateDirectory(folder);
        try
        {
            var start = new ProcessStartInfo("pulseaudio")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[]
                     {
                         "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n", "--use-pid-file=no",
                         "--disable-shm=yes", "--log-target=stderr",
                         $"--load=module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
                     })
                start.ArgumentList.Add(arg);
            // Keep the server away from the user's configuration, cookie and runtime folder.
            start.Environment["HOME"] = folder;
            start.Environment["XDG_RUNTIME_DIR"] = folder;
            start.Environment["XDG_CONFIG_HOME"] = folder;
            start.Environment["PULSE_RUNTIME_PATH"] = folder;
            server = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Unavailable = "pulseaudio could not be started: " + e.Message;
            return;
        }
        if (server == null)
        {
            Unavailable = "pulseaudio could not be started";
            return;
        }
        server.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        server.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();

        // The server is ready once it answers; a server that exits or never answers cannot start here.
        var answers = Waiting.Until(() => Pactl("info").exitCode == 0 || server.HasExited, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50));
        if (!answers || server.HasExited)
        {
            lock (log) Unavailable = "pulseaudio did not start: " + log.ToString().Trim();
            return;
        }
        var (code, text) = Pactl("load-module", "module-null-sink", $"sink_name={SinkName}", "rate=48000", "channels=2");
        if (code != 0) throw new InvalidOperationException("pactl could not load the null sink: " + text);
    }

    /// <summary>The server address for clients.</summary>
    public string Server { get; }

    /// <summary>Why there is no server, or null when it runs.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>Loads a module into the server (a null source, a second sink); fails the test when it cannot.</summary>
    public void LoadModule(params string[] args)
    {
        var (code, text) = Pactl(["load-module", .. args]);
        if (code != 0) throw new InvalidOperationException("pactl could not load " + string.Join(' ', args) + ": " + text);
    }

    (int exitCode, string output) Pactl(params string[] args)
    {
        var start = new ProcessStartInfo("pactl")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--server=" + Server);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var pactl = Process.Start(start) ?? throw new InvalidOperationException("pactl did not start");
        string output = pactl.StandardOutput.ReadToEnd() + pactl.StandardError.ReadToEnd();
        pactl.WaitForExit();
        return (pactl.ExitCode, output);
    }

    public void Dispose()
    {
        if (server != null)
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server.Dispose();
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
