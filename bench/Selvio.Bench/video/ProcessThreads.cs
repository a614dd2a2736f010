using System.Globalization;

namespace SelvioBenchvideo;

/// <summary>Processor time of this process's threads from /proc, grouped by the kind of thread.</summary>
public static class ProcessThreads
{
    /// <summary>The machine's load average over the last minute, as a reader of the figures needs it.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>Processor time of every thread of this process in clock ticks, with its name.</summary>
    public static Dictionary<int, (string name, long ticks)> Times()
    {
        var times = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
                times[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close],
                    long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return times;
    }

    /// <summary>
    /// Processor milliseconds of each kind of thread since <paramref name="before"/> ("main", the thread pool,
    /// a GStreamer element's streaming thread, ...), largest first.
    /// </summary>
    public static List<(string kind, double ms)> Shares(Dictionary<int, (string name, long ticks)> before, TimeSpan wall, int mainThread)
    {
        const double msPerTick = 10;
        return Times().GroupBy(t => t.Key == mainThread ? "main" : Kind(t.Value.name))
            .Select(g => (kind: g.Key, ms: g.Sum(t => t.Value.ticks - (before.TryGetValue(t.Key, out var b) ? b.ticks : 0)) * msPerTick))
            .Where(k => k.ms >= wall.TotalMilliseconds * 0.002).OrderByDescending(k => k.ms).ToList();
    }

    private static string Kind(string threadName)
    {
        var name = threadName.TrimEnd('+', '-');
        int digits = name.Length;
        while (digits > 0 && (char.IsDigit(name[digits - 1]) || name[digits - 1] == '-' || name[digits - 1] == ' ')) digits--;
        return (digits > 0 ? name[..digits] : name).Replace(' ', '_');
    }
}
