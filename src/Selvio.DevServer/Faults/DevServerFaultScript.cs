namespace SelvioDevServer.Faults;

/// <summary>
/// Faults scripted by tests. Each entry matches requests by the end of their path and applies a given number
/// of times (or always); the first matching entry wins.
/// </summary>
public sealed class DevServerFaultScript
{
    private sealed class Entry
    {
        public required string PathSuffix;
        public required DevServerFault Fault;
        public int Remaining;
    }

    /// <summary>Guards <see cref="_entries"/> and their remaining counts.</summary>
    private readonly Lock _lock = new();
    private readonly List<Entry> _entries = new();

    /// <summary>Delay, jitter and losses of the relay's media items; cleared with the other faults.</summary>
    public LinkShaper Links { get; } = new();

    /// <summary>Shapes one stream type's items in one direction from now on (streams opened later).</summary>
    public void ShapeLink(string streamType, LinkDirection direction, LinkShape shape) => Links.Set(streamType, direction, shape);

    /// <summary>Adds a fault; <paramref name="times"/> below 1 means it applies until cleared.</summary>
    public void Add(string pathSuffix, DevServerFault fault, int times = 1)
    {
        lock (_lock) _entries.Add(new Entry { PathSuffix = pathSuffix, Fault = fault, Remaining = times < 1 ? -1 : times });
    }

    /// <summary>How many requests at this path the faults still wait for (an entry that applies always counts once).</summary>
    public int Waiting(string pathSuffix)
    {
        lock (_lock)
        {
            var waiting = 0;
            foreach (var entry in _entries)
                if (entry.PathSuffix == pathSuffix) waiting += entry.Remaining < 0 ? 1 : entry.Remaining;
            return waiting;
        }
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
        Links.Clear();
    }

    internal DevServerFault? Take(string path)
    {
        lock (_lock)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var entry = _entries[i];
                if (!path.EndsWith(entry.PathSuffix, StringComparison.Ordinal)) continue;
                if (entry.Remaining > 0 && --entry.Remaining == 0) _entries.RemoveAt(i);
                return entry.Fault;
            }
            return null;
        }
    }
}
