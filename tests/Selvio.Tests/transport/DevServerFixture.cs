using SelvioDevServer;

namespace SelvioTests.transport;

/// <summary>
/// One in-process DevServer on a free loopback port, with its own certificate folder and client data folder,
/// and the client's certificate trust set from the development settings file the server wrote.
/// </summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "selvio-transport-" + Guid.NewGuid().ToString("N"));
    public string ClientData => Path.Combine(Root, "client");
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = new DevServerHost(new DevServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(Root, "server"),
            ClientDataFolder = ClientData,
        });
        await Server.StartAsync();
        TrustDevServer();
        // A test's reset of the static state keeps the trust in this server while the fixture lives.
        _trust = SelvioTests.app.StaticState.Keep(TrustPins);
    }

    private IDisposable? _trust;

    private void TrustPins()
    {
        var settings = DevelopmentServerSettings.Load(ClientData) ?? throw new InvalidOperationException("no development settings");
        QOVHTTPCertificate.Configure(settings.ToPinSettings());
    }

    /// <summary>Back to the trust a development build has: the pins the server published.</summary>
    public void TrustDevServer()
    {
        TrustPins();
        QOVHTTPClient.ResetConnections();
        Server.Faults.Clear();
        Server.Recorder.Clear();
    }

    public string Pages => Server.EntryUrl + "/pages/";

    public async Task DisposeAsync()
    {
        _trust?.Dispose();
        await Server.DisposeAsync();
        QOVHTTPCertificate.Configure(new CertificatePinSettings());
        QOVHTTPClient.ResetConnections();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
