/// <summary>
/// A fresh statistics engine on a manual clock for one test; puts the engine and the clock back afterwards.
/// </summary>
public sealed class StatisticsClock : IDisposable
{
    private readonly Func<DateTime> _previous = UnixTime.UtcNow;
    private readonly int _previousMode = NetworkStatistics.OperationMode;
    public long NowMs = 1_800_000_000_000;

    public StatisticsClock()
    {
        UnixTime.UtcNow = () => UnixTime.start.AddMilliseconds(Interlocked.Read(ref NowMs));
        NetworkStatistics.ResetForTesting();
    }

    public void Advance(long ms) => Interlocked.Add(ref NowMs, ms);

    /// <summary>One statistics period: the clock moves on by a second, then the summary runs.</summary>
    public void Period()
    {
        Advance(1000);
        NetworkStatistics.CalculateStatistics();
    }

    public void Dispose()
    {
        UnixTime.UtcNow = _previous;
        NetworkStatistics.ResetForTesting();
        if (_previousMode != 0) NetworkStatistics.SetOperationModeFlag((NETWORKSTAT_OPERATIONMODE)_previousMode);
    }
}
