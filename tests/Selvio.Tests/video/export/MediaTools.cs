/*
 * Starts command line tools and turns their output into values the tests can compare. Streams,
 * PacketTimes and DecodesCleanly all go through Run, which returns the exit code and both outputs
 * without judging them. Those three assert on the exit code themselves; a direct caller of Run has
 * to check it.
 */
using System.Diagnostics;

namespace SelvioTests.video.export;

/// <summary>Runs Debian's media tools (mkvinfo, ffprobe, ffmpeg) on a file, bounded in time.</summary>
public static class MediaTools
{
    public static (int Code, string Out, string Err) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        // Both outputs are read from the start, since a tool blocks when a pipe nobody reads is
        // full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException(tool + " did not end within 60 s");
        }
        // Result waits until each pipe has been read to its end, which can be after the exit.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>ffprobe's streams as (codec, type, title) in file order.</summary>
    public static List<(string Codec, string Type, string Title)> Streams(string file)
    {
        // The p=0 option drops the section name, leaving lines such as opus,audio,Mix; a stream
        // without a title has two fields.
        var (code, output, err) = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,codec_type:stream_tags=title", "-of", "csv=p=0", file);
        Assert.True(code == 0, "ffprobe: " + err);
        var streams = new List<(string, string, string)>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim().Split(',');
            streams.Add((f[0], f[1], f.Length > 2 ? f[2] : ""));
        }
        return streams;
    }

    /// <summary>Packets per stream index.</summary>
    public static Dictionary<int, List<long>> PacketTimes(string file)
    {
        // pts counts in the stream's time base, which is milliseconds for these recordings. Times
        // keep file order, and a stream without packets gets no key.
        var (code, output, err) = Run("ffprobe", "-v", "error", "-show_entries", "packet=stream_index,pts", "-of", "csv=p=0", file);
        Assert.True(code == 0, "ffprobe packets: " + err);
        var result = new Dictionary<int, List<long>>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(',');
            // A block cut off by the end of the file has no time.
            if (parts.Length < 2 || !long.TryParse(parts[1], out _)) continue;
            int index = int.Parse(parts[0]);
            if (!result.TryGetValue(index, out var list)) result[index] = list = new List<long>();
            list.Add(long.Parse(parts[1]));
        }
        return result;
    }

    /// <summary>Decodes every track; fails on any decoder complaint.</summary>
    public static void DecodesCleanly(string file)
    {
        // The exit code alone is not enough, as ffmpeg can report a damaged frame and still end
        // with 0; at this log level any text is an error.
        var (code, _, err) = Run("ffmpeg", "-v", "error", "-nostdin", "-i", file, "-map", "0", "-f", "null", "-");
        Assert.True(code == 0 && err.Trim().Length == 0, "ffmpeg decode: " + err);
    }
}
