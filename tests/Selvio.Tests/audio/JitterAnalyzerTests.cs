/// <summary>The arrival analysis behind the jitter-buffer depth.</summary>
public sealed class JitterAnalyzerTests : IDisposable
{
    readonly HostClock clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Assigning here moves the test clock, so the waits below take no real time.
    /// </summary>
    DateTime now { get => clock.Now; set => clock.Now = value; }

    public void Dispose() => clock.Dispose();

    /// <summary>
    /// Packets are due every 60 ms; lateBy adds a delay in milliseconds to the arrival time of
    /// packet i only, without shifting the ones after it.
    /// </summary>
    static JitterAnalyzer Arrivals(int count, Func<int, long> lateBy)
    {
        var analyzer = new JitterAnalyzer(50);
        for (int i = 0; i < count; i++) analyzer.Enqueue(1000 + i, 5000 + i * 60 + lateBy(i));
        return analyzer;
    }

    [Theory]
    [InlineData(30, -1, 0, 1)]   // punctual: every arrival in bin 0
    [InlineData(50, 20, 130, 3)] // one arrival 130 ms late: bin 2
    [InlineData(50, 40, 400, 7)] // the threshold counts every arrival of 50
    [InlineData(25, -1, 0, 6)]   // 25 or fewer: no bin gets past the threshold
    public void Depth_by_variance_covers_the_latest_arrival(int count, int late, long by, int depth)
    {
        // The rows fit bins of one 60 ms frame and a depth one above the latest bin that counts:
        // 130 / 60 falls in bin 2 and gives 3, 400 / 60 in bin 6 and gives 7.
        var analyzer = Arrivals(count, i => i == late ? by : 0);
        analyzer.AnalyzeVariance();
        Assert.Equal(depth, analyzer.jitterBufferSizeByVariance);
    }

    [Fact]
    public void Percentiles_are_in_milliseconds_and_empty_gives_5000()
    {
        Assert.Equal(5000, new JitterAnalyzer(50).GetPercentile(60, 90));
        // Five of 50 arrivals are 35 ms late, so the 80th percentile falls among the punctual ones
        // and the 95th among the late.
        var analyzer = Arrivals(50, i => i % 10 == 0 ? 35 : 0);
        Assert.Equal(0, analyzer.GetPercentile(60, 80));
        Assert.Equal(35, analyzer.GetPercentile(60, 95));
    }

    [Fact]
    public void Depth_rises_with_jitter_at_most_every_750_ms_and_never_falls_soon_after()
    {
        var analyzer = Arrivals(50, i => i % 7 == 0 ? 500 : 0);
        now = now.AddSeconds(100);
        Assert.Equal(7, analyzer.GetJitterBufferSize(6, 6));
        // The clock has not moved since the rise, so the depth holds at 7 although the jitter
        // calls for more; 800 ms later it may take one more step.
        Assert.Equal(7, analyzer.GetJitterBufferSize(7, 6));
        now = now.AddMilliseconds(800);
        Assert.Equal(8, analyzer.GetJitterBufferSize(7, 6));
        Assert.Equal(18, analyzer.GetJitterBufferSize(18, 6));

        // Calm arrivals again: no fall within 30 s of the rise, then one frame at a time, every 3 s at most.
        var calm = Arrivals(50, _ => 0);
        // Marks a rise as happening now, so the 30 s hold counts from here: at 29 s the depth
        // stays 8, at 31 s it drops to 7, and a repeat at the same instant drops no further.
        calm.upAdjustTime = UnixTime.Milliseconds();
        now = now.AddSeconds(29);
        Assert.Equal(8, calm.GetJitterBufferSize(8, 2));
        now = now.AddSeconds(2);
        Assert.Equal(7, calm.GetJitterBufferSize(8, 2));
        Assert.Equal(7, calm.GetJitterBufferSize(7, 2));
        Assert.Equal(2, calm.GetJitterBufferSize(2, 0));
    }

    [Fact]
    public void Under_runs_raise_the_depth_through_the_fail_rate()
    {
        // Punctual arrivals give no reason to go deeper, so the step from 6 to 7 must come from
        // the reported failures.
        var analyzer = Arrivals(50, _ => 0);
        now = now.AddSeconds(100);
        for (int i = 0; i < 50; i++) analyzer.ReportJitterBufferFail(6, UnixTime.Milliseconds());
        Assert.Equal(7, analyzer.GetJitterBufferSize(6, 6));
        Assert.Equal(5f, analyzer.GetPlaybackFailrateInPercent(), 3);
    }
}
