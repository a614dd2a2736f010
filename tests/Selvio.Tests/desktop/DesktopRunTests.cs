using System.Diagnostics;

namespace SelvioTests.desktop;

/// <summary>The built application as a person starts it: its own process, offscreen, ended by SIGTERM.</summary>
public class DesktopRunTests
{
    private static string? FindDesktopBuild()
    {
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Selvio.Desktop", "bin", configuration, "net10.0", "Selvio.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [Fact]
    public void The_window_walks_to_the_connection_stage_and_a_quit_request_ends_it_with_good_bye()
    {
        var dll = FindDesktopBuild();
        Assert.True(dll != null, "the desktop application is not built");
        var data = Path.Combine(Path.GetTempPath(), "selvio-desktop-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll!);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        start.Environment.Remove("DISPLAY"); // SDL's offscreen driver: real drawing, no X server
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Nothing listens here: the connection stage keeps waiting for a server, as with no network.
        start.Environment["SELVIO_DEV_ENTRY_SERVER"] = "https://127.0.0.1:9";
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The application is up once the start-up manager has run; then ask it to quit as the desktop would.
            Waiting.Until(() => File.Exists(Path.Combine(data, "Proxy.txt")) || process.HasExited, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(100));
            RealTime.Pass(1500, "the application runs on a while before it is asked to quit");
            Assert.False(process.HasExited, "the application ended on its own:\n" + output);
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            Assert.True(process.WaitForExit(30000), "the application did not end after SIGTERM");
            Assert.Equal(0, process.ExitCode);
            // The output readers finish at the end of the pipes, a moment after the exit.
            Waiting.Until(() => Said(output, "notification: See you later!"), TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50));
            lock (output) Assert.Contains("notification: See you later!", output.ToString());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool Said(System.Text.StringBuilder output, string text)
    {
        lock (output) return output.ToString().Contains(text, StringComparison.Ordinal);
    }
}
