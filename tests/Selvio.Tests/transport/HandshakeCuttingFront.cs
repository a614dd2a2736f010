using System.Net;
using System.Net.Sockets;

namespace SelvioTests.transport;

/// <summary>
/// A TCP front on loopback for a server: while it cuts, it closes every connection once the client has opened
/// its TLS handshake, before the server's first handshake byte; otherwise it relays both ways to the server, as a proxy or a restarted
/// server would once it serves again.
/// </summary>
public sealed class HandshakeCuttingFront : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _serverPort;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cutting;
    private int _cut;

    public HandshakeCuttingFront(int serverPort)
    {
        _serverPort = serverPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool Cutting { get => _cutting; set => _cutting = value; }

    /// <summary>Connections closed before their handshake.</summary>
    public int Cut => Volatile.Read(ref _cut);

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = _cutting ? CutAsync(client) : RelayAsync(client);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    private async Task CutAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await client.GetStream().ReadAtLeastAsync(new byte[1024], 1, throwOnEndOfStream: false, _stop.Token);
                Interlocked.Increment(ref _cut);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _serverPort, _stop.Token);
                var a = client.GetStream();
                var b = server.GetStream();
                await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
