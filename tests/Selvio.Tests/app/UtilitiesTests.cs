/*
 * Tests the small helpers: the statistics of the TimeQueue sliding window, the phone number check,
 * the inverse hyperbolic tangent and the delayed calls run as routines. The expected values fix
 * the rounding and edge rules that callers see, such as which middle value an even window gives
 * and what an empty one returns.
 */
using Engine;

public class UtilitiesTests
{
    [Fact]
    public void Window_drops_oldest_and_gives_upper_median_and_mean()
    {
        var q = new TimeQueue(3);
        foreach (var v in new long[] { 1, 2, 3, 4 }) q.Enqueue(v);
        Assert.Equal(new long[] { 2, 3, 4 }, q.Items);
        Assert.Equal(3, q.GetMedian());
        Assert.Equal(3, q.GetAverage());
        var even = new TimeQueue(4);
        foreach (var v in new long[] { 4, 1, 3, 2 }) even.Enqueue(v);
        // Sorted, the window is 1, 2, 3, 4; of the two middle values 2 and 3 the upper one is
        // taken, with no averaging.
        Assert.Equal(3, even.GetMedian());
        Assert.Equal(2, even.GetAverageRaw()); // 2.5 truncated
        Assert.Equal(2.5f, even.GetFloatAverage());
    }

    [Theory]
    [InlineData(1.0f, 40)]
    [InlineData(0f, 10)]
    [InlineData(-2f, 10)]
    public void Quantiles(float q, long expected)
    {
        var t = new TimeQueue(4);
        foreach (var v in new long[] { 40, 10, 30, 20 }) t.Enqueue(v);
        // 1.0 gives the largest value, 0 the smallest, and a negative quantile is held at the
        // smallest instead of failing.
        Assert.Equal(expected, t.GetQuantile(q));
    }

    [Fact]
    public void Range_quantiles_and_empty_window()
    {
        var t = new TimeQueue(4);
        Assert.Equal(0, t.GetMedian());
        Assert.Equal(0, t.GetAverage());
        Assert.Equal(0f, t.GetFloatAverage());
        Assert.Equal(0, t.GetRangeQuantile(0.5f));
        foreach (var v in new long[] { 10, 20, 30, 40 }) t.Enqueue(v);
        Assert.Equal(30, t.GetRangeQuantile(1f));
        // The full range is 40 - 10 = 30. Half of it gives 20, a distance between two stored
        // values, and not the interpolated 15.
        Assert.Equal(20, t.GetRangeQuantile(0.5f));
        Assert.Equal(0, t.GetRangeQuantile(0f));
    }

    [Fact]
    public void Feeding_and_reading_from_two_threads_keeps_the_window_whole()
    {
        var q = new TimeQueue(21);
        var feeder = Task.Run(() => { for (int i = 0; i < 200_000; i++) q.Enqueue(i % 100); });
        while (!feeder.IsCompleted)
        {
            long m = q.GetMedian();
            // Only 0 to 99 are fed in, and an empty window gives 0, so the range holds even if the
            // reader gets here before the first value.
            Assert.InRange(m, 0, 99);
            Assert.InRange(q.GetQuantile(0.9f), 0, 99);
        }
        // Wait rethrows a failure of the feeder, which would otherwise end the loop unnoticed.
        feeder.Wait();
        Assert.Equal(21, q.Items.Count);
    }

    [Theory]
    [InlineData("+41 79 123.45-67", true)]
    [InlineData("0041791234567", true)]
    [InlineData("079 123 45 67", false)]
    [InlineData("+1234567", false)]
    [InlineData("+1234567890123456789", true)]
    [InlineData("+44 (0)20 7946 0958", true)]
    [InlineData("5", false)]
    [InlineData(null, false)]
    [InlineData("+41791234567 and then some text", false)]
    [InlineData("+41791234567\"}", false)]
    [InlineData("call +41791234567", false)]
    [InlineData("+41791234567x", false)]
    [InlineData("+41791234567\n", false)]
    [InlineData("0041791234567\n", false)]
    [InlineData("+41 79 123 45 67\n", false)]
    public void Phone_numbers(string? number, bool valid)
    {
        // A number needs a leading + or 00 and enough digits: seven after the + are too few.
        // Spaces, dots, dashes and a bracketed (0) are allowed. Text before or after fails, and so
        // does a final line break, which a .NET pattern ending in $ would let through.
        Assert.Equal(valid, Utilities.CheckPhoneNumber(number));
    }

    [Fact]
    public void Atanh_and_its_domain()
    {
        Assert.Equal(Math.Atanh(0.5), Utilities.atanh(0.5), 12);
        // The function is infinite at 1; Math.Atanh would return infinity there, while this one
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utilities.atanh(1));
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void Delayed_calls_run_on_their_frame()
    {
        var loop = new EngineLoop(new ManualClock());
        var host = new SceneObject("host").AddComponent<Host>();
        int ran = 0;
        host.StartRoutine(Utilities.DelayCall(() => true, () => ran++));
        Assert.Equal(1, ran); // predicate already true: runs in the frame it starts
        host.StartRoutine(Utilities.DelayCall(() => ran++));
        // The overload without predicate or time puts the call off to the next frame, so the count
        // has not moved yet.
        Assert.Equal(1, ran);
        loop.Step();
        Assert.Equal(2, ran);
        host.StartRoutine(Utilities.DelayCall(1f, () => ran++));
        loop.RunSeconds(0.5);
        Assert.Equal(2, ran);
        // 0.5 + 0.6 = 1.1 s in all, just past the delay of 1 s.
        loop.RunSeconds(0.6);
        Assert.Equal(3, ran);
    }
}
