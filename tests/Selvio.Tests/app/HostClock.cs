using Engine;

/// <summary>
/// A manual clock put in as the host's for a test that runs no frame loop (a loop puts in its own): the
/// system's wall clock and zone rules read it. The clock before it comes back on dispose.
/// </summary>
public sealed class HostClock : IDisposable
{
    // Only a frame loop writes the host's clock in the product; a test without one sets it as the loop would.
    private static readonly System.Reflection.PropertyInfo Installed = typeof(Time).GetProperty(nameof(Time.Clock))!;

    private readonly IClock _previous = Time.Clock;

    public HostClock(DateTime utc)
    {
        Clock.SetWallClock(utc);
        Installed.SetValue(null, Clock);
    }

    public ManualClock Clock { get; } = new();

    /// <summary>The wall clock now; setting it sets the clock, as a user or the network would.</summary>
    public DateTime Now
    {
        get => Clock.UtcNow;
        set => Clock.SetWallClock(value);
    }

    public void Dispose() => Installed.SetValue(null, _previous);

    /// <summary>Puts in a clock of the test's own as the host's until the handle is disposed.</summary>
    public static IDisposable Use(IClock clock)
    {
        var previous = Time.Clock;
        Installed.SetValue(null, clock);
        return new Restore(previous);
    }

    private sealed class Restore(IClock previous) : IDisposable
    {
        public void Dispose() => Installed.SetValue(null, previous);
    }
}
