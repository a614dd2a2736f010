namespace Engine;

/// <summary>
/// A clock that only moves when told to. Sleeping advances it at once, so a loop paced by sleeps runs its
/// minutes of frame time in milliseconds.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Total seconds spent in <see cref="Sleep"/>; lets tests measure pacing.</summary>
    public double SleptSeconds { get; private set; }

    public void Sleep(double seconds, WaitHandle? wake = null)
    {
        if (seconds <= 0) return;
        // An already signalled wake handle ends the sleep before it begins, as it would on a real clock.
        if (wake != null && wake.WaitOne(0)) return;
        SleptSeconds += seconds;
        Advance(seconds);
    }
}
