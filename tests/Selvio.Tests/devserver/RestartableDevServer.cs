using SelvioDevServer;

namespace SelvioTests.devserver;

/// <summary>A DevServer of the test's own in a data folder of its own, which the test may restart over that folder.</summary>
public abstract class RestartableDevServer : IAsyncLifetime
{
    protected readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    protected DevServerHost _server = null!;

    protected DevServerHost NewServer() => new(new DevServerOptions { Port = 0, DataFolder = _root, ClientDataFolder = null });

    public async Task InitializeAsync()
    {
        _server = NewServer();
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    protected async Task Restart()
    {
        await _server.DisposeAsync();
        _server = NewServer();
        await _server.StartAsync();
    }
}
