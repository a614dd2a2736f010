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
    }

    /// <summary>Back to the trust a development build has: the pins the server published.</summary>
    public void TrustDevServer()
    {
        var settings = DevelopmentServerSettings.Load(ClientData) ?? throw new InvalidOperationException("no development settings");
        QOVHTTPCertificate.Configure(settings.ToPinSettings());
        QOVHTTPClient.ResetConnections();
        Server.Faults.Clear();
        Server.Recorder.Clear();
    }

    public string Pages => Server.EntryUrl + "/pages/";

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        QOVHTTPCertificate.Configure(new CertificatePinSettings());
        QOVHTTPClient.ResetConnections();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
