/*
 * Pins down the analyser's grading of pings, link tests and ping history, then its graph, its
 * report text and two helpers of the link test. Most tests call static functions with fixed input.
 * The history test changes a static connection flag and the graph test runs a window on manual
 * clocks, so both restore or destroy what they touched in a finally block.
 */
using Engine;
using Xunit;

public sealed class StatisticsWindowTests
{
    /// <summary>
    /// Between the band edges the grade runs linearly: 50 ms lies halfway between 0 and 100, giving
    /// 4.5. From 1500 ms on it stays 0, and a negative ping also grades 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 4f)]
    [InlineData(250f, 3f)]
    [InlineData(500f, 2f)]
    [InlineData(1000f, 1f)]
    [InlineData(50f, 4.5f)]
    [InlineData(1500f, 0f)]
    [InlineData(4000f, 0f)]
    [InlineData(-1f, 0f)]
    public void Pings_grade_into_their_bands(float ping, float grade) => Assert.Equal(grade, StatisticsWindow.MapPingToQuality(ping), 4);

    /// <summary>
    /// The weakest figure decides: 300 kbps up gives Mediocre despite 2000 down and 40 ms, and 600
    /// ms gives Poor despite fast transfer. A latency of 101 instead of 90 is enough to lose
    /// Excellent.
    /// </summary>
    [Theory]
    [InlineData(1200, 1100, 90, false, NetworkQuality.Excellent)]
    [InlineData(1200, 1100, 101, false, NetworkQuality.Good)]
    [InlineData(1200, 127, 90, false, NetworkQuality.Insufficient)]
    [InlineData(1024, 1100, 90, false, NetworkQuality.Excellent)] // exactly 1024 kbps does not keep it from Excellent
    [InlineData(300, 2000, 40, false, NetworkQuality.Mediocre)]
    [InlineData(2000, 2000, 600, false, NetworkQuality.Poor)]
    [InlineData(2000, 2000, 40, true, NetworkQuality.Insufficient)] // a failed measurement grades nothing better
    public void Link_test_results_grade_first_match_wins(int up, int down, int latency, bool failed, NetworkQuality expected) =>
        Assert.Equal(expected, StatisticsWindow.Grade(up, down, latency, failed));

    [Fact]
    public void The_history_grade_counts_only_measured_pings_and_is_Insufficient_offline()
    {
        // The flag is static, so its earlier value is kept and put back even when an assertion
        // fails.
        bool was = InitializationManager._isConnected;
        try
        {
            InitializationManager._isConnected = true;
            var history = Enumerable.Repeat(200f, 120).ToArray();
            Assert.Equal(NetworkQuality.Good, StatisticsWindow.GradeHistory(history)); // 3.33
            // With no measured ping at all there is no grade, which differs from the Insufficient
            // given offline.
            Assert.Null(StatisticsWindow.GradeHistory(Enumerable.Repeat(-2f, 120).ToArray()));
            // The two real pings grade 4.5 and 4.4, about 4.45 on average; counting the 118 empty
            // periods as 0 would pull that down to about 0.07.
            history = Enumerable.Repeat(-1f, 118).Concat(new[] { 50f, 60f }).ToArray();
            Assert.Equal(NetworkQuality.Excellent, StatisticsWindow.GradeHistory(history)); // periods without a ping do not count
            InitializationManager._isConnected = false;
            // Being offline outweighs the history, even one full of 50 ms pings.
            Assert.Equal(NetworkQuality.Insufficient, StatisticsWindow.GradeHistory(Enumerable.Repeat(50f, 120).ToArray()));
        }
        finally
        {
            InitializationManager._isConnected = was;
        }
    }

    [Fact]
    public void The_graph_draws_the_newest_ping_at_the_right_edge_coloured_by_its_grade()
    {
        using var clock = new StatisticsClock();
        // The loop has a manual clock of its own, so stepping it doesn't advance the statistics
        // period.
        var loop = new EngineLoop(new ManualClock());
        var owner = new SceneObject("statistics");
        var graph = new SceneObject("graph", owner).AddComponent<Engine.UI.Graph>();
        var window = owner.AddComponent<StatisticsWindow>();
        // The graph is attached before the first step, because that step starts the window.
        window.pingGraph = graph;
        try
        {
            loop.Step(); // the window starts
            NetworkStatistics.UpdatePing("Other", 50, NETWORKSTAT_DIRECTION.SEND, 100);
            clock.Period();
            window.UpdateGraphs();
            // A 50 ms ping grades 4.5 out of 5, hence a bar height of 0.9. Index 119 is the newest
            // of 120 bars.
            Assert.Equal((0.9f, window.selvioCyan), window.BarAt(119));
            Assert.Equal(StatisticsWindow.grey, window.BarAt(118).Color); // no ping yet
            Assert.Equal(0.9f, graph.Series[0][119], 4);
            Assert.Equal(window.selvioCyan, graph.Series[0].ColorAt(119));
        }
        finally
        {
            SceneObject.DestroyImmediate(owner);
        }
    }

    /// <summary>
    /// Everything but the user id and the quality is fixed, so two reports differ only by what a
    /// test passes in.
    /// </summary>
    private static string Report(string userId = "user-1", string quality = "Good") =>
        StatisticsWindow.ComposeReport(new DateTime(2026, 12, 28, 9, 5, 7), "Ada Lovelace", "1.2.3", "304", "https://dev-01.selvio.example/pelmoric", "linux",
            "Box", "Debian", userId, quality, "800 kbps", "700 kbps", "120 ms", "D: 12 ms" + "U: 20 ms");

    [Fact]
    public void The_report_carries_its_lines_a_stable_identifier_and_a_checksum_over_what_is_above_it()
    {
        var report = Report();
        var lines = report.Split(Environment.NewLine);
        // Splitting after the final line break yields one empty piece more than there are lines.
        Assert.Equal(23, lines.Length); // 22 lines, each ending with a line break
        Assert.Equal("SELVIO Network Analysis Results", lines[0]);
        Assert.Equal("Time: Monday 28-12-2026 at 09:05:07s", lines[1]);
        Assert.Equal("Server: DEV-01", lines[5]);
        Assert.Equal("Platform: LINUX", lines[6]);
        Assert.Equal("Jitter: D: 12 ms" + "U: 20 ms", lines[15]);
        Assert.Equal("Tags: #NetworkAnalysis", lines[18]);
        Assert.True(StatisticsWindow.ReportChecksumHolds(report));

        // The identifier follows the user and not the results: another quality leaves it alone,
        // another user id changes it.
        var identifier = lines[9];
        Assert.Equal(identifier, Report(quality: "Poor").Split(Environment.NewLine)[9]);
        Assert.NotEqual(identifier, Report(userId: "user-2").Split(Environment.NewLine)[9]);
        // One added letter must change the checksum line.
        Assert.NotEqual(lines[17], Report(quality: "Goods").Split(Environment.NewLine)[17]);
        // An edited figure under the old checksum must be noticed.
        Assert.False(StatisticsWindow.ReportChecksumHolds(report.Replace("800 kbps", "900 kbps")));
    }

    /// <summary>
    /// The label is upper-cased, and a host without a dot, such as localhost, gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("https://dev-01.selvio.example/x", "DEV-01")]
    [InlineData("https://localhost:4443/pelmoric", "")]
    public void The_server_line_is_the_hosts_first_label(string binaryBase, string label) => Assert.Equal(label, StatisticsWindow.ServerLabel(binaryBase));

    /// <summary>
    /// The page base may come with or without its trailing slash; both must lead to the same
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/p/pages/")]
    [InlineData("https://h.example/p/pages")]
    public void The_ping_address_has_one_slash_before_the_page(string pageBase) =>
        Assert.Equal("https://h.example/p/pages/serverping.jsp", NetworkLinkTest.PingAddress(pageBase));

    /// <summary>
    /// From upload 1 at 120 to upload 50 at 3060 there are 49 steps of 60 each.
    /// </summary>
    [Fact]
    public void The_jitter_uploads_leave_on_their_schedule() =>
        Assert.Equal((120L, 3060L), (NetworkLinkTest.JitterSendTime(1), NetworkLinkTest.JitterSendTime(50)));
}
