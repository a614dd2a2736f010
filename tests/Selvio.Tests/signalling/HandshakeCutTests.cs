using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>
/// A client whose server cuts every connection during the TLS handshake for a while (a server going down, a
/// proxy dropping it) and then serves again: it waits as for any lost connection and connects, and never raises
/// the certificate alarm.
/// </summary>
public sealed class HandshakeCutTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-handshake-" + Guid.NewGuid().ToString("N"));

    public HandshakeCutTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        Directory.CreateDirectory(_data);
        LoginManager.certificateIntrusionNotifiedToUser = false;
    }

    public void Dispose()
    {
        LoginManager.certificateIntrusionNotifiedToUser = false;
        _fixture.TrustDevServer();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Handshakes_cut_for_a_while_read_as_a_lost_connection_and_the_client_connects_once_served_again()
    {
        int port = new Uri(_fixture.Server.BaseUrl).Port;
        using var front = new HandshakeCuttingFront(port) { Cutting = true };
        // The server's own settings, its entry address moved to the front.
        var settings = File.ReadAllText(Path.Combine(_fixture.ClientData, DevelopmentServerSettings.FileName));
        File.WriteAllText(Path.Combine(_data, DevelopmentServerSettings.FileName), settings.Replace("127.0.0.1:" + port, "127.0.0.1:" + front.Port));

        using var c = new SignallingClient(_fixture.Server, _data, "device-" + Guid.NewGuid().ToString("N")[..8]);
        c.RunUntil(() => front.Cut >= 3 || LoginManager.certificateIntrusionNotifiedToUser, what: "three handshakes cut");
        Assert.False(LoginManager.certificateIntrusionNotifiedToUser, "the certificate alarm was raised");
        Assert.DoesNotContain(c.Errors, e => e.Contains(ProtocolError.CertificateHeader, StringComparison.Ordinal));

        front.Cutting = false;
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad after connecting");
        Assert.Contains("Connected", c.Notifications);
        Assert.False(LoginManager.certificateIntrusionNotifiedToUser, "the certificate alarm was raised");
    }
}
