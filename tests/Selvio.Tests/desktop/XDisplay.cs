using System.Buffers.Binary;
using System.Diagnostics;

namespace SelvioTests.desktop;

/// <summary>Processes on a private X display: the server, the program under test and the X tools that drive and read it.</summary>
internal static class XDisplay
{
    /// <summary>Starts a process on <paramref name="display"/> when given; its output goes to <paramref name="said"/>, or nowhere.</summary>
    public static Process Start(string file, IEnumerable<string> args, string? display = null, System.Text.StringBuilder? said = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
            // A window on that display, not the offscreen driver that a host in this process may have chosen:
            // a child started while one runs inherits its choice, starts, and never maps a window.
            start.Environment.Remove("SDL_VIDEODRIVER");
        }
        // A window that leaves out the build of an unchanged frame checks that it was unchanged indeed.
        start.Environment["SELVIO_CHECK_LEFT_OUT_BUILDS"] = "1";
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (said != null && e.Data != null) lock (said) said.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (said != null && e.Data != null) lock (said) said.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs an X tool to its end (at most 30 s) and answers its output.</summary>
    public static string Run(string display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException(tool + " " + string.Join(' ', args) + " did not end");
        }
        return output.Wait(5000) ? output.Result.Trim() : "";
    }

    /// <summary>The window's pixels as the X server holds them (xwd's Z pixmap of 32-bit pixels), as RGB.</summary>
    public static (int Width, int Height, byte[] Rgb) Grab(string display, string window)
    {
        var start = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-silent", "-id", window }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        using var buffer = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(buffer);
        if (!process.WaitForExit(30000)) process.Kill();
        copy.Wait(30000);
        var xwd = buffer.ToArray();
        // A window not mapped yet gives no image.
        if (xwd.Length < 100) return (0, 0, []);
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));
        int header = (int)Field(0), width = (int)Field(4), height = (int)Field(5), bitsPerPixel = (int)Field(11), stride = (int)Field(12), colors = (int)Field(19);
        var littleEndian = Field(7) == 0;
        if (bitsPerPixel != 32 || xwd.Length < header + colors * 12 + stride * height) return (0, 0, []);
        var at = header + colors * 12;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = xwd.AsSpan(at + y * stride + x * 4, 4);
                var v = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(p) : BinaryPrimitives.ReadUInt32BigEndian(p);
                var i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
        return (width, height, rgb);
    }

    /// <summary>
    /// Starts Xvfb on a display it chooses itself and answers once it takes connections (at most 30 s). The
    /// server picks the first number nobody holds and takes over locks that servers killed earlier left behind,
    /// so stale files in /tmp neither block nor collide.
    /// </summary>
    public static (Process Server, string Display) Server(string screen, params string[] more)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(more)) start.ArgumentList.Add(arg);
        var server = Process.Start(start)!;
        var said = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        // The number comes on the descriptor once the server listens.
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var n))
        {
            if (!server.HasExited) server.Kill();
            throw new Xunit.Sdk.XunitException("Xvfb did not start:\n" + Locked(said));
        }
        return (server, ":" + n);
    }

    /// <summary>
    /// The first mapped window whose name matches, once <paramref name="program"/> has opened it: starting takes a
    /// while on a busy machine (at most 90 s here); a program that ended shows no window at all. A failure shows
    /// what the program said.
    /// </summary>
    public static string Window(string display, string name, Process program, System.Text.StringBuilder? said = null)
    {
        string found = "";
        Waiting.Until(() => (found = Run(display, "xdotool", "search", "--onlyvisible", "--name", name)).Length > 0 || program.HasExited,
            TimeSpan.FromSeconds(90), TimeSpan.FromMilliseconds(200));
        if (found.Length > 0) return found.Split('\n')[0];
        var output = said == null ? "" : ":\n" + Locked(said);
        throw new Xunit.Sdk.XunitException((program.HasExited ? $"the program ended with {program.ExitCode}" : "no window named " + name + " within 90 s") + output);
    }

    private static string Locked(System.Text.StringBuilder said)
    {
        lock (said) return said.ToString();
    }
}
