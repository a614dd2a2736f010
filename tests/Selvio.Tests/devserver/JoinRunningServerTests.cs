/*
 * Starts a DevServer on a free port over a temporary folder and lets RunningServer.JoinAsync try
 * it from several client folders. The server folder handed to JoinAsync decides the outcome,
 * because its stored certificate is held against the one the port presents. Only a match writes a
 * client settings file. xUnit awaits InitializeAsync before the test, so the port and the settings
 * to compare with exist by then, and DisposeAsync stops the server before the folder goes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using SelvioDevServer;
using SelvioDevServer.Certificates;

namespace SelvioTests.devserver;

/// <summary>A second client joins the DevServer that runs on the port only when it is ours (its stored certificate).</summary>
public sealed class JoinRunningServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    private DevServerHost _server = null!;

    private string ServerFolder => Path.Combine(_root, "server");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the test reads _server.Port after the
        // start instead of assuming a number.
        _server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = ServerFolder, ClientDataFolder = Path.Combine(_root, "a") });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Joining_writes_the_running_servers_settings_and_refuses_a_stranger_on_the_port()
    {
        var second = Path.Combine(_root, "b");
        var (outcome, path) = await RunningServer.JoinAsync(_server.Port, ServerFolder, second, TimeSpan.FromSeconds(5));
        Assert.Equal(RunningServer.Outcome.Joined, outcome);
        Assert.Equal(Path.Combine(second, ClientSettingsFile.FileName), path);
        // The same settings the server wrote for the first client.
        Assert.Equal(await File.ReadAllTextAsync(_server.ClientSettingsPath!), await File.ReadAllTextAsync(path!));
        Assert.Equal(_server.EntryUrl, JsonSerializer.Deserialize<ClientSettingsFile.Content>(await File.ReadAllTextAsync(path!))!.EntryServer);

        // Another server folder's certificate: not ours, nothing written.
        var other = Path.Combine(_root, "c");
        // The call is made for the certificate it leaves in the folder; the returned object is not
        // needed and is disposed at once.
        DevServerCertificate.LoadOrCreate(Path.Combine(_root, "other-server")).Dispose();
        Assert.Equal(RunningServer.Outcome.NotOurs,
            (await RunningServer.JoinAsync(_server.Port, Path.Combine(_root, "other-server"), other, TimeSpan.FromSeconds(5))).Outcome);
        // This folder has never held a server, so there is no certificate to compare, and the
        // answer is still NotOurs.
        Assert.Equal(RunningServer.Outcome.NotOurs,
            (await RunningServer.JoinAsync(_server.Port, Path.Combine(_root, "no-server-yet"), other, TimeSpan.FromSeconds(5))).Outcome);

        // A program that is no TLS server at all, and a port nobody listens on.
        using var plain = new TcpListener(IPAddress.Loopback, 0);
        plain.Start();
        int plainPort = ((IPEndPoint)plain.LocalEndpoint).Port;
        // Runs beside JoinAsync, which needs its connection accepted while it waits. It serves one
        // connection and answers with plain text where a TLS handshake is expected.
        var accepting = Task.Run(async () =>
        {
            using var c = await plain.AcceptTcpClientAsync();
            await c.GetStream().WriteAsync("HTTP/1.0 200 OK\r\n\r\nhello"u8.ToArray());
        });
        Assert.Equal(RunningServer.Outcome.NotOurs, (await RunningServer.JoinAsync(plainPort, ServerFolder, other, TimeSpan.FromSeconds(5))).Outcome);
        await accepting;
        plain.Stop();
        // The port number is the one just used, now closed, so only the missing listener differs
        // from the case before.
        Assert.Equal(RunningServer.Outcome.NoneListening, (await RunningServer.JoinAsync(plainPort, ServerFolder, other, TimeSpan.FromSeconds(5))).Outcome);
        // All four refused joins were given this same folder, so one check covers them.
        Assert.False(Directory.Exists(other));
    }
}
