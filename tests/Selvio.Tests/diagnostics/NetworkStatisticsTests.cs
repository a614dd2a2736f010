/*
 * Checks the network statistics from single sample buffers up to the estimates drawn from them.
 * Some tests drive StatBuffer, NetworkStat and StatValue directly; the others go through the
 * static NetworkStatistics, whose state outlives a test, so each of those first creates a
 * StatisticsClock that resets it and supplies manual time. The usual path there is to feed pings,
 * bandwidths or packets, close the period with clock.Period(), then read the estimate, because
 * samples reach the estimates through the summary. The last test instead runs two summaries on
 * separate threads to check that they exclude each other.
 */
using Engine;
using Xunit;

public sealed class NetworkStatisticsTests
{
    /// <summary>
    /// Constants rather than static fields, because the InlineData attributes below accept only
    /// compile-time values.
    /// </summary>
    private const NETWORKSTAT_DIRECTION Send = NETWORKSTAT_DIRECTION.SEND, Receive = NETWORKSTAT_DIRECTION.RECEIVE;

    [Fact]
    public void A_period_of_four_samples_gives_its_order_statistics_and_one_sample_keeps_the_deviation()
    {
        // Sorted, the samples are 1, 2, 3, 4: the median is the mean of 2 and 3, and the quartiles
        // are actual samples, 2 and 4, not interpolated values.
        var buffer = new StatBuffer();
        foreach (var x in new[] { 3f, 1f, 4f, 2f }) buffer.Add(x);
        buffer.UpdateMeanAndStd();
        buffer.UpdateMinMaxMedian();
        Assert.Equal((2.5f, 4f, 2f, 1f, 4f), (buffer.period_median.value, buffer.period_upperQuantile.value, buffer.period_lowerQuantile.value,
            buffer.period_min.value, buffer.period_max.value));
        // The squared distances from the mean 2.5 add up to 5 and are divided by n - 1 = 3, so
        // this is the sample deviation, about 1.291.
        Assert.Equal(MathF.Sqrt(5f / 3), buffer.period_std.value, 5);
        Assert.Equal(2.5f, buffer.period_mean.value);

        // One sample has no n - 1 deviation, so the previous period's deviation stays while the
        // mean moves to 10.
        buffer.Reset();
        buffer.Add(10);
        buffer.UpdateMeanAndStd();
        Assert.Equal(MathF.Sqrt(5f / 3), buffer.period_std.value, 5);
        Assert.Equal(10f, buffer.period_mean.value);

        // A period without samples leaves the old order statistics in place. The median is still
        // 2.5, not 10, because UpdateMinMaxMedian was not called for the one-sample period;
        // updated tells a reader that nothing new came in.
        buffer.Reset();
        buffer.UpdateMinMaxMedian();
        Assert.False(buffer.updated);
        Assert.Equal(2.5f, buffer.period_median.value);
    }

    /// <summary>
    /// The bandwidth is the payload divided by the time the ping took beyond the link's own ping:
    /// 20000 bytes in 300 - 100 = 200 ms give 100000 bytes per second. The fourth row has 1 ms
    /// left, hence 2^28 before the cap. A link ping of -1 gives no sample.
    /// </summary>
    [Theory]
    [InlineData(300f, 20000f, 100f, Send, 100000f)]
    [InlineData(300f, 20000f, -1f, Send, null)]
    [InlineData(400f, 1500f, 100f, Send, null)] // 5000 bytes per second: too slow to be a measurement
    [InlineData(101f, 268435.456f, 100f, Send, 134217728f)] // 2^28 is stored as 2^27
    [InlineData(300f, 20000f, 100f, Receive, 100000f)]
    public void A_round_trip_with_a_large_payload_gives_a_bandwidth_sample(float ping, float payload, float linkPing, NETWORKSTAT_DIRECTION direction, float? expected)
    {
        var stat = new NetworkStat(0);
        stat.AddPing(ping, direction, payload, linkPing);
        var samples = direction == Send ? stat.bandwidthSend.values : stat.bandwidthReceive.values;
        if (expected is { } e) Assert.Equal(e, Assert.Single(samples), 0);
        else Assert.Empty(samples);
        // The ping itself is kept in each row, even where no bandwidth could be derived from it.
        Assert.Single(direction == Send ? stat.pingSend.values : stat.pingReceive.values);
    }

    /// <summary>
    /// Unlike the rejected rows above, which still keep their ping, 800 received bytes leave no
    /// ping behind either.
    /// </summary>
    [Fact]
    public void A_receive_ping_with_a_small_payload_is_ignored_whole()
    {
        var stat = new NetworkStat(0);
        stat.AddPing(300, Receive, 800, 100);
        Assert.Empty(stat.pingReceive.values);
    }

    [Fact]
    public void The_ping_history_is_uninitialised_until_a_ping_then_repeats_one_missing_period_and_marks_the_next()
    {
        using var clock = new StatisticsClock();
        var history = new float[NetworkStatistics.HISTORYSAMPLES];
        clock.Period();
        clock.Period();
        NetworkStatistics.GetPingHistory(history);
        Assert.All(history, p => Assert.Equal(-2f, p));

        // Two pings in one period come out as 60, not as their average of 70.
        NetworkStatistics.UpdatePing("Other", 80, Send, 100);
        NetworkStatistics.UpdatePing("Other", 60, Send, 100);
        clock.Period();
        Assert.Equal(60f, NetworkStatistics.currentPing);
        clock.Period();
        clock.Period();
        clock.Period();
        NetworkStatistics.GetPingHistory(history);
        // The newest period comes first. Read from the right: -2 from before the first ping, 60
        // measured, 60 repeated for the first silent period, then -1 for each of the two further
        // silent ones.
        Assert.Equal(new[] { -1f, -1f, 60f, 60f, -2f }, history[..5]);
    }

    [Fact]
    public void The_upload_estimate_reads_the_last_periods_samples_with_a_floor()
    {
        using var clock = new StatisticsClock();
        clock.Period();
        // Without samples the estimate is 32000 rather than zero.
        Assert.Equal(32000f, NetworkStatistics.GetBandWidthUp());
        NetworkStatistics.UpdateBandwidth("Video", Send, 90000);
        NetworkStatistics.UpdateBandwidth("Video", Send, 40000);
        clock.Period();
        Assert.Equal(40000f, NetworkStatistics.GetBandWidthUp());
        // The 40000 of the period before no longer counts: among these five values alone the
        // second smallest is 60000.
        foreach (var bw in new[] { 50000f, 60000f, 70000f, 80000f, 90000f }) NetworkStatistics.UpdateBandwidth("Video", Send, bw);
        clock.Period();
        Assert.Equal(60000f, NetworkStatistics.GetBandWidthUp()); // lower quantile of five
    }

    [Fact]
    public void Out_of_order_image_downloads_cap_the_download_estimate_once()
    {
        using var clock = new StatisticsClock();
        for (int i = 0; i < 3; i++) NetworkStatistics.UpdateBandwidth("Video", Receive, 1_000_000);
        clock.Period();
        NetworkStatistics.outOfOrderCounterDownload = 16;
        // Reading the estimate has a side effect: this call returns the capped value and clears
        // the counter, so the order of these three assertions matters.
        Assert.Equal(131072f, NetworkStatistics.GetBandWidthDown());
        Assert.Equal(0, NetworkStatistics.outOfOrderCounterDownload);
        Assert.Equal(1_000_000f, NetworkStatistics.GetBandWidthDown());
    }

    [Theory]
    [InlineData(false, 2500, 0f, 0f)] // a live audio call hears nothing for 2.5 s: gone
    [InlineData(true, 2500, 0f, 0.5f)] // push-to-talk waits five seconds
    [InlineData(false, 0, 1500f, 0.5f)] // a slow server caps it
    public void The_connected_probability_falls_with_silence_and_slow_pings(bool pushToTalk, long silentMs, float ping, float atMost)
    {
        using var clock = new StatisticsClock();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE | NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO);
        if (pushToTalk) NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.PTT_MODE_ON);
        // The ping must come before the period closes, since the summary is what turns it into the
        // current ping.
        if (ping > 0) NetworkStatistics.UpdatePing("Other", ping, Send, 100);
        clock.Period();
        // Stamped with the present time after the summary, so the silence is exactly what the next
        // line advances.
        NetworkStatistics.UpdateNetworkCounterRECEIVE("Audio", 100, clock.NowMs);
        clock.Advance(silentMs);
        // The range is 0.001 to either side, so atMost is the expected value and not merely a
        // ceiling.
        Assert.InRange(NetworkStatistics.GetConnectedProbability(), atMost - 0.001f, atMost + 0.001f);
    }

    [Fact]
    public void Before_anything_was_received_the_link_is_neither_connected_nor_good()
    {
        using var clock = new StatisticsClock();
        clock.Period();
        Assert.Equal((0f, 0f), (NetworkStatistics.GetConnectedProbability(), NetworkStatistics.GetNetworkQualityValue()));
    }

    [Fact]
    public void Packets_count_their_share_of_the_redundancy_and_round_to_even()
    {
        using var clock = new StatisticsClock();
        clock.Period();
        // With a redundancy of 3 each send counts as a third of a packet, so three sends make one.
        for (int i = 0; i < 3; i++) NetworkStatistics.UpdateNetworkCounterSEND("Audio", 10, 3);
        Assert.Equal(1f, NetworkStatistics.Snapshot("Audio").packetsSentThisPeriod, 5);
        for (int i = 0; i < 15; i++) NetworkStatistics.UpdateNetworkCounterSEND("Video", 10);
        for (int i = 0; i < 13; i++) NetworkStatistics.UpdateNetworkCounterRECEIVE("Video", 10, clock.NowMs);
        // Advances by hand because Period() would move only one second. Over 2 s, 16 packets give
        // 8, and 13 give 6.5, which rounds to the even 6 and not to 7.
        clock.Advance(2000);
        NetworkStatistics.CalculateStatistics(); // 1 + 15 packets in 2 s, 13 in 2 s
        Assert.Equal((8f, 6f), (NetworkStatistics.packetsSentPerSec, NetworkStatistics.packetsReceivedPerSec));
        // Bytes are not shared out over the redundancy: 3 * 10 + 15 * 10 = 180.
        Assert.Equal(180L, NetworkStatistics.totalBytesSent);
    }

    [Fact]
    public void The_stored_smoothing_factors_are_the_ones_the_running_statistics_use()
    {
        var value = new StatValue();
        value.SetValue(100);
        value.RunningAverageAndStd();
        value.SetValue(200);
        value.RunningAverageAndStd();
        // The first value seeds the average; the second moves it by 0.005 of the difference: 100 +
        // 0.005 * 100 = 100.5.
        Assert.Equal(100.5f, value.average, 3);
        Assert.True(value.std > 0);

        // Live audio arriving at an even rate, then a period at a fifth of it: the quality value notices.
        using var clock = new StatisticsClock();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE | NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO);
        // The fixed seed keeps the run repeatable, and the scatter gives the running deviation
        // something to measure, so that the later drop can be judged against it.
        var random = new Random(3);
        for (int period = 0; period < 300; period++)
        {
            // Stamped one second ahead, the moment to which Period() moves the clock, so the audio
            // is fresh when the summary runs.
            NetworkStatistics.UpdateNetworkCounterRECEIVE("Audio", 10000 + random.Next(-200, 200), clock.NowMs + 1000);
            clock.Period();
        }
        Assert.True(NetworkStatistics.GetCounter("Audio").bytesPerSecReceive.std > 50);
        Assert.True(NetworkStatistics.GetNetworkQualityValue() > 0.2f);
        NetworkStatistics.UpdateNetworkCounterRECEIVE("Audio", 2000, clock.NowMs + 1000);
        clock.Period();
        Assert.True(NetworkStatistics.GetNetworkQualityValue() < 0.01f);
    }

    [Fact]
    public void Unknown_counters_fail_for_samples_and_are_dropped_for_bytes()
    {
        using var clock = new StatisticsClock();
        // Passes by not throwing: bytes for an unknown name are ignored, whereas the sample
        // methods below look the name up and throw.
        NetworkStatistics.UpdateNetworkCounterSEND("Radio", 10);
        Assert.Throws<KeyNotFoundException>(() => NetworkStatistics.UpdatePing("Radio", 10, Send, 10));
        Assert.Throws<KeyNotFoundException>(() => NetworkStatistics.UpdateJitter("Radio", Send, 10));
    }

    [Fact]
    public void The_normal_distribution_approximation_matches_known_values()
    {
        Assert.Equal(0.5, StatValue.NormCDFapprx(0), 6);
        Assert.Equal(0.975, StatValue.NormCDFapprx(1.959964), 4);
        Assert.Equal(0.0228, StatValue.NormCDFapprx(-2), 4);
    }

    [Fact]
    public void Two_summaries_never_run_at_once()
    {
        using var clock = new StatisticsClock();
        using var insideFirst = new ManualResetEventSlim();
        using var releaseFirst = new ManualResetEventSlim();
        int summariesReadingTheClock = 0, mostAtOnce = 0;
        // Set per thread, so that clock reads from outside the two summaries are neither counted
        // nor held up.
        var blocking = new ThreadLocal<bool>();
        using var watching = HostClock.Use(new ReadWatchingClock(clock.Host, () =>
        {
            if (blocking.Value)
            {
                int now = Interlocked.Increment(ref summariesReadingTheClock);
                InterlockedMax(ref mostAtOnce, now);
                // Only the first reader parks here. A second one that got past the gate would run
                // through, be counted beside the first and finish early, which the assertions
                // below detect.
                if (!insideFirst.IsSet)
                {
                    insideFirst.Set();
                    releaseFirst.Wait(TimeSpan.FromSeconds(10));
                }
                Interlocked.Decrement(ref summariesReadingTheClock);
            }
        }));
        void Summary()
        {
            blocking.Value = true;
            clock.Advance(1000);
            NetworkStatistics.CalculateStatistics();
        }
        var first = Task.Run(Summary);
        // The second summary may start only once the first is known to be held inside; otherwise
        // it could be the one that parks.
        Assert.True(insideFirst.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(Summary);
        // The second summary must wait at the gate: it never reads the clock while the first is inside.
        Assert.False(second.Wait(200));
        releaseFirst.Set();
        Assert.True(Task.WaitAll(new[] { first, second }, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, mostAtOnce);
    }

    /// <summary>The host's clock with a step before each read of its wall clock.</summary>
    private sealed class ReadWatchingClock(IClock inner, Action beforeRead) : IClock
    {
        public double Seconds => inner.Seconds;
        public DateTime UtcNow
        {
            get
            {
                // Runs on the reading thread before the time is taken, so a held read returns the
                // time as it stands after its release.
                beforeRead();
                return inner.UtcNow;
            }
        }
        public TimeZoneInfo LocalZone => inner.LocalZone;
        public void Sleep(double seconds, WaitHandle? wake = null) => inner.Sleep(seconds, wake);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target between the read and the exchange. With
        // target 1 and value 2, if another thread stores 3 first, the exchange fails, the next
        // read sees 3 and the loop ends without lowering it.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
