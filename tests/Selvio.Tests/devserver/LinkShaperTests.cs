/*
 * Drives LinkLeg, LinkShaper and the upload jitter calculation with times passed in as plain
 * numbers, so nothing waits and every result can be worked out or repeated. LinkShaperTests offers
 * many items to a leg, gathers due times and losses in Measure, and compares the statistics with
 * the settings; it also checks the option text that LinkShaper.Set reads. LinkBandwidthTests uses
 * few items and exact times, since queueing has no random part there.
 */
using SelvioDevServer.Faults;

namespace SelvioTests.devserver;

/// <summary>
/// The link shaper's decisions, measured over many items on a manual clock: delay, jitter (standard
/// deviation of the delay), random and burst losses match the settings within 10 %, and a seed repeats a run.
/// </summary>
public class LinkShaperTests
{
    private sealed record Measured(double Delay, double Jitter, double Dropped, double MeanBurst);

    /// <summary>Offers items 200 ms apart (wider than any jitter here, so the order rule holds nothing back).</summary>
    private static Measured Measure(LinkShape shape, int seed, int items = 40_000)
    {
        var leg = new LinkLeg(shape, seed);
        var delays = new List<double>();
        int bursts = 0, dropped = 0;
        bool previousLost = false;
        for (int i = 0; i < items; i++)
        {
            long now = i * 200L;
            bool passed = leg.TryPass(now, out long due);
            if (passed) delays.Add(due - now);
            else
            {
                dropped++;
                // A run of losses counts once, at its first item. Lost, lost, passed, lost gives 3
                // dropped in 2 bursts, a mean length of 1.5.
                if (!previousLost) bursts++;
            }
            previousLost = !passed;
        }
        Assert.Equal(items, leg.Offered);
        Assert.Equal(dropped, leg.Dropped);
        double mean = delays.Average();
        double std = Math.Sqrt(delays.Sum(d => (d - mean) * (d - mean)) / delays.Count);
        return new Measured(mean, std, (double)dropped / items, bursts == 0 ? 0 : (double)dropped / bursts);
    }

    /// <summary>
    /// The tolerance is relative to the expected value, so an expected 0 would allow no deviation
    /// at all.
    /// </summary>
    private static void Within10Percent(double expected, double actual, string what) =>
        Assert.True(Math.Abs(actual - expected) <= 0.1 * expected, $"{what}: expected {expected}, measured {actual}");

    /// <summary>
    /// The two kinds of loss combine as independent chances: with 0.02 random and 0.1 burst an item
    /// passes with 0.98 * 0.9 = 0.882, so the expected drop rate is 0.118 and not 0.12.
    /// </summary>
    [Theory]
    [InlineData(120, 30, 0.05, 0, 4)]
    [InlineData(40, 10, 0, 0.08, 5)]
    [InlineData(250, 60, 0.02, 0.1, 3)]
    [InlineData(0, 0, 0.3, 0, 4)]
    public void Measured_delay_jitter_and_losses_match_the_settings(double delay, double jitter, double random, double burst, double burstLength)
    {
        var m = Measure(new LinkShape(delay, jitter, random, burst, burstLength), seed: 7);
        if (delay > 0) Within10Percent(delay, m.Delay, "delay");
        else Assert.Equal(0, m.Delay);
        if (jitter > 0) Within10Percent(jitter, m.Jitter, "jitter");
        // Random and burst losses come on top of each other.
        Within10Percent(1 - (1 - random) * (1 - burst), m.Dropped, "drop rate");
        // Checked only without random losses, which would add runs of their own and lengthen
        // bursts they touch, so the mean would no longer be the set length.
        if (burst > 0 && random == 0) Within10Percent(burstLength, m.MeanBurst, "burst length");
    }

    [Fact]
    public void A_seed_repeats_a_run_and_items_never_overtake_each_other()
    {
        var shape = new LinkShape(DelayMs: 50, JitterMs: 40, RandomDrop: 0.1);
        // Measured is a record and compares by value, so this demands the very same four numbers,
        // not merely close ones.
        Assert.Equal(Measure(shape, seed: 3, items: 2000), Measure(shape, seed: 3, items: 2000));
        Assert.NotEqual(Measure(shape, seed: 3, items: 2000), Measure(shape, seed: 4, items: 2000));

        // Items 5 ms apart with 40 ms of jitter would often swap places if each kept its own drawn
        // delay, so this run puts the order rule to work.
        var leg = new LinkLeg(shape, 5);
        long last = 0;
        for (int i = 0; i < 2000; i++)
            if (leg.TryPass(i * 5L, out var due))
            {
                Assert.True(due >= last && due >= i * 5L);
                last = due;
            }
    }

    /// <summary>
    /// The cases mark the edges of the accepted form: the direction may be in any case, a drop
    /// above 1 and a burst of exactly 1 are refused, and so are a key without a value, an unknown
    /// key and NaN.
    /// </summary>
    [Theory]
    [InlineData("voice:up:delay=80,jitter=20,drop=0.02,burst=0.05,burstlength=5", true)]
    [InlineData("image:DOWN:drop=0.5", true)]
    [InlineData("tracking:up:delay=10", false)] // not a shaped stream type
    [InlineData("voice:sideways:delay=10", false)]
    [InlineData("voice:up:delay=-5", false)]
    [InlineData("voice:up:drop=1.5", false)]
    [InlineData("voice:up:burst=1", false)]
    [InlineData("voice:up:delay", false)]
    [InlineData("voice:up:loss=0.1", false)]
    [InlineData("voice:up:delay=NaN", false)]
    public void The_command_line_form_is_checked(string option, bool valid)
    {
        var shaper = new LinkShaper();
        if (valid)
        {
            shaper.Set(option);
            Assert.NotNull(shaper.OpenLeg(option.Split(':')[0], Enum.Parse<LinkDirection>(option.Split(':')[1], true)));
        }
        else Assert.Throws<FormatException>(() => shaper.Set(option));
        // Holds after a good and after a refused option alike: a stream type that was never set
        // has no leg.
        Assert.Null(shaper.OpenLeg("scene", LinkDirection.Up));
    }
}

/// <summary>A link of limited bandwidth: items queue for it and take their size's time on it.</summary>
public class LinkBandwidthTests
{
    /// <summary>
    /// Each item starts crossing when the one before has left. Offered at 0, 10 and 20 ms, they
    /// leave the link at 100, 200 and 300 ms, and the fixed delay of 50 ms is added after that,
    /// giving 150, 250 and 350.
    /// </summary>
    [Fact]
    public void Items_on_a_slow_link_queue_and_cross_at_its_rate()
    {
        var leg = new LinkLeg(new LinkShape(DelayMs: 50, BandwidthKbit: 80), seed: 1);
        var due = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(leg.TryPass(i * 10L, 1000, out long at)); // 1000 bytes at 80 kbit/s take 100 ms
            // The transfer time is the item's own time on the link; the wait in the queue is not
            // part of it, so it stays 100 for the queued items too.
            Assert.Equal(100, leg.LastTransferMs, 3);
            due.Add(at);
        }
        Assert.Equal(new long[] { 150, 250, 350 }, due);
        Assert.True(leg.TryPass(1000, 500, out long later)); // the link was free again: no queue
        Assert.Equal(1000 + 50 + 50, later);
        Assert.Equal(new LinkShape(BandwidthKbit: 400), LinkShape.Parse("bandwidth=400"));
    }

    /// <summary>
    /// Ten arrivals exactly 60 apart match the interval passed in and give 0. Delaying just the
    /// last by 200 gives the full 200 and not a mean over the ten, which would be 20. No arrivals
    /// at all give 5000, so an empty upload cannot look like a steady one.
    /// </summary>
    [Fact]
    public void Upload_jitter_is_the_arrivals_spread_against_their_schedule()
    {
        var steady = Enumerable.Range(1, 10).Select(k => ((long)k, 1000 + 60L * k)).ToList();
        Assert.Equal(0f, SelvioDevServer.Streaming.NetworkTestEndpoints.ArrivalJitter(steady, 60, 90));
        var late = steady.Select((a, i) => i == 9 ? (a.Item1, a.Item2 + 200) : a).ToList();
        Assert.Equal(200f, SelvioDevServer.Streaming.NetworkTestEndpoints.ArrivalJitter(late, 60, 90));
        Assert.Equal(5000f, SelvioDevServer.Streaming.NetworkTestEndpoints.ArrivalJitter(Array.Empty<(long, long)>(), 60, 90));
    }
}
