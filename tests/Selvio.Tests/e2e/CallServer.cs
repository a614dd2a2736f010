using SelvioDevServer;
using SelvioDevServer.Certificates;

namespace SelvioTests.e2e;

/// <summary>
/// A DevServer on a free loopback port for tests of calls between client processes: as the standalone server,
/// who takes part in a call's media and call state comes from its sessions. Client data folders made here
/// point at it; everything lives under one temporary folder, removed at the end.
/// </summary>
internal sealed class CallServer : IAsyncDisposable
{
    private CallServer(string root, DevServerHost host) => (Root, Host) = (root, host);

    public string Root { get; }
    public DevServerHost Host { get; }

    public static async Task<CallServer> StartAsync(string prefix)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..12]);
        var server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), ClientDataFolder = null });
        long? DeviceOfCookie(string? cookie) => server.State.Login(cookie)?.DeviceId;
        server.Streaming.Participants = new SelvioDevServer.Sessions.SessionBackedParticipants(server.Sessions, DeviceOfCookie);
        server.LocalState.Directory = new SelvioDevServer.Sessions.SessionBackedLocalStateDirectory(server.Sessions, DeviceOfCookie);
        await server.StartAsync();
        return new CallServer(root, server);
    }

    /// <summary>A client's data folder with the settings that lead it to this server.</summary>
    public string DataFolder(string name)
    {
        var folder = Path.Combine(Root, name);
        ClientSettingsFile.Write(folder, ClientSettingsFile.Describe(Host.Certificate!, Host.EntryUrl));
        return folder;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
