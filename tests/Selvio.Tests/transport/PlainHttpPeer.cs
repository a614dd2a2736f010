/*
 * Accepts loopback connections on a port the system picks, from the constructor until Dispose, and
 * serves each one on its own unawaited task. The accept loop counts a connection before its
 * request is read, so Connections can run ahead of Heads. Both are written by those tasks while a
 * test reads them, hence the interlocked counter and the lock around the list.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SelvioTests.transport;

/// <summary>
/// A plain-HTTP listener on loopback that records the request heads it receives and answers each with "ok";
/// used to see what a client would send to a server a reply named.
/// </summary>
public sealed class PlainHttpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<string> _heads = new();
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private int _connections;

    public PlainHttpPeer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => "http://127.0.0.1:" + Port;
    public int Connections => Volatile.Read(ref _connections);

    public string[] Heads
    {
        get { lock (_gate) return _heads.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _connections);
                _ = ServeAsync(client);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The blank line that ends a head may arrive split over two reads, so the whole
                // text so far is searched each time. Body bytes that came with the last read stay
                // in the entry.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    // A client that closes early still has its partial, possibly empty, head
                    // recorded.
                    if (n == 0) break;
                    head.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }
                // Recorded before the answer is written, so a client that has received "ok" finds
                // its head in the list.
                lock (_gate) _heads.Add(head.ToString());
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), _stop.Token);
            }
            catch (Exception) { /* a peer that hangs up is fine */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
