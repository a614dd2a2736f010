using QOV.Activities;
using SelvioDevServer.Faults;
using SelvioTests.signalling;
using SelvioTests.transport;
using Xunit;

namespace SelvioTests.diagnostics;

/// <summary>The link test as a user runs it from the network settings, against the DevServer over a shaped link.</summary>
public sealed class LinkTestTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-linktest-" + Guid.NewGuid().ToString("N"));

    public LinkTestTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        _fixture.Server.Faults.Links.Clear();
        NetworkStatistics.ResetForTesting();
        (StatisticsWindow.roundtrip, StatisticsWindow.bwDownload, StatisticsWindow.bwUpload, StatisticsWindow.jitterDown, StatisticsWindow.jitterUp) = (0, 0, 0, 0, 0);
        StatisticsWindow.failedPhases = LinkTestPhases.None;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Shape(string type, LinkShape shape)
    {
        _fixture.Server.Faults.ShapeLink(type, LinkDirection.Up, shape);
        _fixture.Server.Faults.ShapeLink(type, LinkDirection.Down, shape);
    }

    /// <summary>Frames on the client's clock as fast as the wall clock goes.</summary>
    private static void RunInRealTime(SignallingClient client, Func<bool> condition, double seconds, string what)
    {
        var clock = RealTime.StartWatch();
        double last = 0;
        Waiting.For(() =>
        {
            if (condition()) return true;
            double now = clock.Elapsed.TotalSeconds;
            client.Clock.Advance(now - last);
            last = now;
            client.Loop.Step();
            return false;
        }, what, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(10));
    }

    private static StatisticsWindow OpenNetworkSettings(SignallingClient client)
    {
        ActivityManager.ShowSettingsUi.Invoke(true);
        Engine.SceneObject? networkRow = null;
        client.RunUntil(() => (networkRow = client.S.SettingsPage.Rows.Children.LastOrDefault(r => r.Name == "Network Settings")) != null,
            what: "the settings page");
        networkRow!.FindChild("Button")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        StatisticsWindow? window = null;
        client.RunUntil(() => (window = client.S.SettingsPage.Rows.GetComponentInChildren<StatisticsWindow>()) is { Started: true },
            what: "the network analyser");
        return window!;
    }

    // Delays are one way, for the short requests ("http": the ping) and the test streams ("test") alike.
    [Theory]
    [InlineData(30, 0, "Excellent", NetworkQuality.Excellent)]
    [InlineData(10, 400, "Mediocre", NetworkQuality.Excellent)] // 400 kbit/s each way; the pings stay fast
    [InlineData(300, 0, "Poor", NetworkQuality.Poor)] // 600 ms round trips
    public void A_shaped_link_grades_as_its_delay_and_bandwidth_say(int delayMs, int bandwidthKbit, string grade, NetworkQuality statusBarGrade)
    {
        using var client = new SignallingClient(_fixture.Server, Path.Combine(_root, grade), "device-lt-" + Guid.NewGuid().ToString("N")[..8]);
        client.Register(_fixture.Server, "0151" + Random.Shared.Next(1000000, 9999999), "Lin", "Test");
        client.RunUntil(() => client.S.Initialization._isLoggedin, what: "login");
        var window = OpenNetworkSettings(client);

        // From here the link is shaped and the frames run in real time: time-outs and pings are the link's.
        var shape = new LinkShape(DelayMs: delayMs, BandwidthKbit: bandwidthKbit);
        Shape("http", shape);
        Shape("test", shape);
        NetworkStatistics.ResetForTesting();
        // The report goes to the media exports.
        var exports = Path.Combine(_root, grade + "-exports");
        var user = client.S.Settings.userSettings!;
        (user.advancedUserSettings!.saveNetworkStatistics, user.mediaExportRootFolder) = (true, exports);
        Assert.False(window.networkProbeShareButton!.Interactable); // nothing to share yet
        window.networkCheckButton!.OnClick.Invoke();
        RunInRealTime(client, () => window.Checking, 5, "the check to start");
        RunInRealTime(client, () => !window.Checking, 90, "the link test");

        Assert.Equal(LinkTestPhases.None, StatisticsWindow.failedPhases);
        Assert.Equal(grade, window.qualityText!.Text);
        Assert.True(window.networkProbeShareButton.Interactable);
        Assert.True(StatisticsWindow.roundtrip >= 2 * delayMs - 10 && StatisticsWindow.roundtrip < 2 * delayMs + 400, "round trip " + StatisticsWindow.roundtrip);
        if (bandwidthKbit > 0)
        {
            Assert.InRange(StatisticsWindow.bwUpload * 8 / 1000, bandwidthKbit * 0.8, bandwidthKbit * 1.05);
            Assert.InRange(StatisticsWindow.bwDownload * 8 / 1000, bandwidthKbit * 0.8, bandwidthKbit * 1.1);
        }
        Assert.True(StatisticsWindow.ReportChecksumHolds(window.networkProbeResultsToShare));
        Assert.Contains("Quality: " + grade, window.networkProbeResultsToShare);
        var saved = Assert.Single(Directory.GetFiles(exports, "*.txt", SearchOption.AllDirectories));
        Assert.Equal(window.analyticsExportFilePath, saved);
        Assert.Contains("s-NETWORK-", Path.GetFileName(saved));
        Assert.Equal(window.networkProbeResultsToShare, File.ReadAllText(saved));
        Assert.Contains("Network statistics saved to Selvio Media Exports!", client.Notifications);

        // The status bar follows the ping history, which the shaped heartbeats and the test's ping fill.
        var bar = client.S.Screens.Controls.StatusBar;
        RunInRealTime(client, () => bar.lastQuality == statusBarGrade, 30, "the status bar's grade");
        Assert.Same(bar.networkStatus!.icons[(int)statusBarGrade + 1], bar.networkStatus.imageToModify!.Sprite);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"bandwidthMedian\":1e39,\"jitter\":1e39}")] // past a float's range: infinity
    [InlineData("{\"bandwidthMedian\":-5,\"jitter\":-1}")]
    public void A_result_the_server_cannot_give_is_a_failed_phase_not_a_bandwidth(string record)
    {
        using var client = new SignallingClient(_fixture.Server, Path.Combine(_root, "failed"), "device-lf-" + Guid.NewGuid().ToString("N")[..8]);
        client.Register(_fixture.Server, "0151" + Random.Shared.Next(1000000, 9999999), "Fay", "Led");
        client.RunUntil(() => client.S.Initialization._isLoggedin, what: "login");
        var window = OpenNetworkSettings(client);
        RunInRealTime(client, () => !NetworkLinkTest.callParameterTestRunning, 30, "a call probe to end");
        StatisticsWindow.bwUpload = 12345;
        // The record for the upload test and for the upload jitter test.
        _fixture.Server.Faults.Add("/networkcontrol/fetchtestuploadlog", DevServerFault.Status(200, record), times: 2);
        window.networkCheckButton!.OnClick.Invoke();
        RunInRealTime(client, () => window.Checking, 5, "the check to start");
        RunInRealTime(client, () => !window.Checking, 90, "the link test");

        Assert.Equal(LinkTestPhases.Upload | LinkTestPhases.UploadJitter, StatisticsWindow.failedPhases);
        Assert.Equal(12345f, StatisticsWindow.bwUpload);
        Assert.Equal(("failed", "U: failed"), (window.bwUpText!.Text, window.variationUpText!.Text));
        Assert.EndsWith("kbps", window.bwDownText!.Text);
        Assert.Equal("Insufficient", window.qualityText!.Text);
        Assert.Contains("Bandwidth U: failed", window.networkProbeResultsToShare);
    }
}
