using System.Collections.Concurrent;

namespace QOV;

/// <summary>
/// Watches the reads and writes of every open stream: one that waits longer than its time-out is aborted,
/// which makes the blocked call fail and the worker end its stream. One timer serves all streams, so a read
/// or write costs no timer of its own.
/// </summary>
internal static class StreamWatchdog
{
    private static readonly ConcurrentDictionary<HTTPStreamerBase, byte> Watched = new();
    private static readonly Timer Ticker = new(_ => Check(), null, Timeout.Infinite, Timeout.Infinite);
    private static int _periodMs = 250;
    private static int _running;

    /// <summary>How often waits are looked at; tests with short time-outs shorten it.</summary>
    internal static int PeriodMs
    {
        get => _periodMs;
        set
        {
            _periodMs = Math.Max(10, value);
            if (_running != 0) Ticker.Change(_periodMs, _periodMs);
        }
    }

    public static void Watch(HTTPStreamerBase streamer)
    {
        Watched[streamer] = 0;
        if (Interlocked.Exchange(ref _running, 1) == 0) Ticker.Change(_periodMs, _periodMs);
    }

    public static void Forget(HTTPStreamerBase streamer) => Watched.TryRemove(streamer, out _);

    private static void Check()
    {
        long now = Environment.TickCount64;
        foreach (var streamer in Watched.Keys)
        {
            try
            {
                if (streamer.IsWaitOverdue(now)) streamer.AbortTransfer();
            }
            catch (Exception)
            {
                // One broken stream must not stop the watch over the others.
            }
        }
    }
}
