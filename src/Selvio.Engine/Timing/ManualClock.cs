namespace Engine;

/// <summary>
/// A clock that only moves when told to. Sleeping advances it at once, so a loop paced by sleeps runs its
/// minutes of frame time in milliseconds. Its wall clock moves with it, from the real date and time of its
/// creation unless it is set.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    // The wall clock's ticks at Seconds 0, and the ticks it stands at while held (-1: it moves).
    private long _wallOrigin = DateTime.UtcNow.Ticks, _wallHeld = -1;

    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public DateTime UtcNow
    {
        get
        {
            var held = Interlocked.Read(ref _wallHeld);
            return new DateTime(held >= 0 ? held : Interlocked.Read(ref _wallOrigin) + Interlocked.Read(ref _ticks), DateTimeKind.Utc);
        }
    }

    /// <summary>
    /// Sets the wall clock, as a user or the network sets a device's clock: frame time does not move. A held
    /// wall clock stands at that time while frames run (everything within one millisecond), until set again.
    /// </summary>
    public void SetWallClock(DateTime utc, bool held = false)
    {
        Interlocked.Exchange(ref _wallOrigin, utc.Ticks - Interlocked.Read(ref _ticks));
        Interlocked.Exchange(ref _wallHeld, held ? utc.Ticks : -1);
    }

    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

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
