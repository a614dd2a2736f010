/*
 * Checks the debug overlays' number formatting, frame rate, streamer log and network figures. The
 * formatting and rate tests only call static helpers. The streamer test writes to a static log
 * under keys of its own, while the network test feeds counters through a StatisticsClock and reads
 * them back from a live component. There the order is fixed: count traffic, run a period, read the
 * statistics, then draw.
 */
using System.Text;
using Xunit;

public sealed class OverlayTests
{
    [Theory]
    [InlineData(-2.25f, 2, "-2.25")]
    [InlineData(-0.5f, 1, "-0.5")]
    [InlineData(2.5f, 1, "2.5")]
    [InlineData(2.05f, 2, "2.05")]
    [InlineData(2.0f, 2, "2.00")]
    [InlineData(-3.75f, 2, "-3.75")]
    [InlineData(float.PositiveInfinity, 1, "Inf")]
    [InlineData(float.NaN, 1, "Nan")]
    public void Figures_are_written_in_fixed_point(float value, int precision, string text)
    {
        // Both formatters get the same rows, so a change to one that the other doesn't share fails
        // here.
        Assert.Equal(text, OverlayText.FloatToString(value, precision));
        Assert.Equal(text, DebugScreenRender.SimpleFloatToString(value, precision));
    }

    [Fact]
    public void An_empty_time_queue_reads_a_thousand_frames_a_second() => Assert.Equal((0f, 1000f, 1f), OverlayText.Rate(new TimeQueue(7).GetMedian()));

    [Fact]
    public void Streamer_log_entries_count_and_the_header_entry_is_its_key_alone()
    {
        // The log is static and outlives the test, so a random suffix keeps entries of other tests
        // from changing this count.
        var key = "decrement-" + Guid.NewGuid().ToString("N");
        StreamerScreenDebug.AddLogToScreenDebugger(key, "opened", StreamerScreenDebug.StreamScreenDebugTypes.HTTPStreamer_WebReqResStream,
            StreamerScreenDebug.StreamScreenDebugLogCounterOperation.Decrement);
        var item = StreamerScreenDebug.httpStreamerScreenDebug_WebReqResStream[key];
        // A first entry logged with Decrement stands at 0, not -1, so the Increment below brings
        // it to 1.
        Assert.Equal((0, "opened"), (item.count, item.message));

        var header = "header-" + Guid.NewGuid().ToString("N");
        StreamerScreenDebug.AddLogToScreenDebugger(header, "header", StreamerScreenDebug.StreamScreenDebugTypes.HTTPStreamer_WebReqResStream,
            StreamerScreenDebug.StreamScreenDebugLogCounterOperation.None);
        // The message also changes here: the rendered line must show the token's value masked.
        StreamerScreenDebug.AddLogToScreenDebugger(key, "token=abc", StreamerScreenDebug.StreamScreenDebugTypes.HTTPStreamer_WebReqResStream,
            StreamerScreenDebug.StreamScreenDebugLogCounterOperation.Increment);
        var text = new StringBuilder();
        StreamerScreenDebug.RenderStreamerScreenDebug(text);
        // The line break put before the text lets the header match even as the very first line.
        Assert.Contains("\n" + header + "\n", "\n" + text);
        Assert.Contains(key + ": 1 token=***\n", text.ToString());
    }

    [Fact]
    public void The_network_overlay_shows_the_engines_figures()
    {
        using var clock = new StatisticsClock();
        NetworkStatistics.UpdateNetworkCounterSEND("Video", 20480);
        NetworkStatistics.UpdateNetworkCounterRECEIVE("Video", 10240, clock.NowMs);
        // The counters reach the rates only through this one-second period: 20480 bytes / 1024 =
        // 20 kB/s, times 8 = 160 kb/s.
        clock.Period();
        var overlay = new Engine.SceneObject("overlay").AddComponent<NetworkScreenDebug>();
        try
        {
            overlay.ReadStatistics();
            var text = new StringBuilder();
            overlay.DrawNetworkScreenDebug(text);
            var lines = text.ToString().Split('\n');
            Assert.Equal("Data (Out): 20 kB/s (160 kb/s)", lines[0]);
            Assert.Equal("Data (In): 10 kB/s (80 kb/s)", lines[1]);
            Assert.Equal("Estimated BW UL: 31 kB/s (0.2 Mb/s)", lines[3]);
            Assert.Equal(13, lines.Length);
        }
        finally
        {
            Engine.SceneObject.DestroyImmediate(overlay.Owner);
        }
    }
}
