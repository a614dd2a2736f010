/*
 * Runs a host on real time: Seconds comes from a stopwatch, so changing the system's date shifts
 * UtcNow but not Seconds.
 */
using System.Diagnostics;

namespace Engine;

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    public void Sleep(double seconds, WaitHandle? wake = null)
    {
        // Without this, a negative wait would throw, or at -0.001 (-1 ms, meaning infinite) block
        // until woken.
        if (seconds <= 0) return;
        var timeout = TimeSpan.FromSeconds(seconds);
        if (wake != null) wake.WaitOne(timeout);
        else Thread.Sleep(timeout);
    }
}
