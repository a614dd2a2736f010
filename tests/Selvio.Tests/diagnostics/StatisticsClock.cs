using Engine;

/// <summary>
/// A fresh statistics engine on a manual clock for one test; puts the engine and the clock back afterwards.
/// </summary>
public sealed class StatisticsClock : IDisposable
{
    private readonly HostClock _wall = new(UnixTime.start.AddMilliseconds(1_800_000_000_000));
    private readonly int _previousMode = NetworkStatistics.OperationMode;
    /// <summary>The wall clock now, in milliseconds since 1970.</summary>
    public long NowMs => UnixTime.Milliseconds();

    /// <summary>The host's clock, for a test that reads it in its own way.</summary>
    public IClock Host => _wall.Clock;

    public StatisticsClock()
    {
        NetworkStatistics.ResetForTesting();
    }

    public void Advance(long ms) => _wall.Clock.Advance(ms / 1000.0);

    /// <summary>One statistics period: the clock moves on by a second, then the summary runs.</summary>
    public void Period()
    {
        Advance(1000);
        NetworkStatistics.CalculateStatistics();
    }

    public void Dispose()
    {
        _wall.Dispose();
        NetworkStatistics.ResetForTesting();
        if (_previousMode != 0) NetworkStatistics.SetOperationModeFlag((NETWORKSTAT_OPERATIONMODE)_previousMode);
    }
}
