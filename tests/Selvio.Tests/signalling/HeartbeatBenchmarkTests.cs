/*
 * Logs a real client in against the dev server, then switches the benchmark logs on and waits for
 * heartbeats to write to them. The ping and bandwidth files are compared by heartbeat id and field
 * count, and the current ping must have become a finite number.
 */
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>The heartbeat of a logged-in client run records its ping and writes the benchmark lines.</summary>
public sealed class HeartbeatBenchmarkTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-heartbeat-" + Guid.NewGuid().ToString("N"));

    public HeartbeatBenchmarkTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Heartbeats_on_a_kept_connection_give_ping_samples_and_one_line_in_each_benchmark_log()
    {
        using var client = new SignallingClient(_fixture.Server, Path.Combine(_root, "a"), "device-hb-" + Guid.NewGuid().ToString("N")[..8]);
        client.Register(_fixture.Server, "01517654321", "Hal", "Beat");
        // Logging is switched on only after login, so the lines come from a client that is already
        // sending heartbeats.
        client.RunUntil(() => client.S.Initialization._isLoggedin, what: "login");
        var settings = client.S.Settings;
        string ping = Path.Combine(_root, "ping.log"), bandwidth = Path.Combine(_root, "bandwidth.log");
        (settings.benchmarkNetworkLogs, settings.enableLogFile) = (true, true);
        (settings.benchmarkPingLogPath, settings.benchmarkBandwidthLogPath) = (ping, bandwidth);
        // Infinity marks "not measured", so a finite value later proves that a heartbeat stored a
        // new sample.
        NetworkStatistics.currentPing = float.PositiveInfinity;

        client.RunUntil(() => File.Exists(ping) && File.ReadAllLines(ping).Length >= 2, what: "two benchmark ping lines");
        Assert.True(float.IsFinite(NetworkStatistics.currentPing));
        var lines = File.ReadAllLines(ping).Take(2).Select(l => l.Split(", ")).ToArray();
        Assert.All(lines, fields => Assert.Equal(4, fields.Length)); // id, round trip, sent size, clock drift
        // Ids that differ by exactly one show that no heartbeat between the two lines went
        // unlogged.
        Assert.Equal(int.Parse(lines[0][0]) + 1, int.Parse(lines[1][0]));
        var bandwidthLines = File.ReadAllLines(bandwidth);
        Assert.True(bandwidthLines.Length >= 2);
        // The first line of both logs must carry the same id, so that ping and bandwidth of one
        // heartbeat can be matched.
        Assert.Equal(lines[0][0], bandwidthLines[0].Split(", ")[0]);
        Assert.Equal(5, bandwidthLines[0].Split(", ").Length);
    }
}
