namespace Engine;

/// <summary>The source of time for one host: the real clock in a window, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Seconds { get; }

    /// <summary>The wall clock: the date and time now, in UTC (the host's one clock for the system's time stamps).</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's time-zone rules, for the local dates and times shown and written.</summary>
    TimeZoneInfo LocalZone { get; }

    /// <summary>Waits up to <paramref name="seconds"/>, returning early when <paramref name="wake"/> is set.</summary>
    void Sleep(double seconds, WaitHandle? wake = null);
}
