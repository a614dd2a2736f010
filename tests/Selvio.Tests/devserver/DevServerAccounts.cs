using System.Net;
using SelvioDevServer;

namespace SelvioTests.devserver;

/// <summary>
/// A fresh in-process DevServer of its own per test, with the clients a test made through <see cref="Client"/>
/// closed and the server's folder removed afterwards; for tests that talk to the server's accounts directly.
/// </summary>
public abstract class DevServerAccounts : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<DevServerClient> _clients = new();

    protected DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = _root, ClientDataFolder = null });
        await Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _clients.ForEach(c => c.Dispose());
        await Server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A client of the server, not registered yet; closed with the test.</summary>
    protected DevServerClient Client()
    {
        var client = new DevServerClient(Server);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client registered under <paramref name="phone"/> and logged in.</summary>
    protected async Task<DevServerClient> LoggedIn(string phone, string first = "Ada", string last = "Lovelace")
    {
        var client = Client();
        await client.Register(phone, first, last);
        Assert.Equal(HttpStatusCode.OK, await client.Login());
        return client;
    }
}
