/*
 * Serves HTTP CONNECT on a loopback port for tests that need a proxy with a login. The constructor
 * starts the listener and the accept loop, and that loop hands each client to its own task running
 * ServeAsync. A connection stays open through 407 replies until a request carries the expected
 * credentials; from then on it only relays bytes until one side ends. DisposeAsync ends the accept
 * loop and cancels the token that running relays also watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SelvioTests.transport;

/// <summary>
/// A small HTTP CONNECT proxy on 127.0.0.1 that demands Basic credentials: a tunnel request without the
/// right Proxy-Authorization gets 407 with a Basic challenge. Records the authorization each request carried.
/// </summary>
internal sealed class BasicAuthProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which callers read from Port.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _expected;
    private readonly Task _accepting;

    public BasicAuthProxy(string user, string password)
    {
        // For user "a" and password "b" this gives "Basic YTpi", the Base64 of "a:b".
        _expected = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password));
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The Proxy-Authorization of each CONNECT in arrival order ("" when none).</summary>
    public ConcurrentQueue<string> Authorizations { get; } = new();

    /// <summary>
    /// A field rather than a property, since Interlocked.Increment needs a reference to it. It
    /// rises after the 200 reply, so refused requests and failed upstream connects don't count.
    /// </summary>
    public int Tunnels;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            while (true)
            {
                var head = await ReadHeadAsync(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var target = lines[0].Split(' ')[1];
                var auth = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Proxy-Authorization:", StringComparison.OrdinalIgnoreCase));
                var value = auth == null ? "" : auth[(auth.IndexOf(':') + 1)..].Trim();
                Authorizations.Enqueue(value);
                if (value != _expected)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        "HTTP/1.1 407 Proxy Authentication Required\r\nProxy-Authenticate: Basic realm=\"test\"\r\nContent-Length: 0\r\n\r\n"));
                    // The connection stays open so the client can retry on it; Content-Length: 0
                    // tells it that no body follows the 407.
                    continue;
                }
                // Splits at the last colon, so "[::1]:443" gives "[::1]" and 443.
                var colon = target.LastIndexOf(':');
                using var upstream = new TcpClient();
                await upstream.ConnectAsync(target[..colon], int.Parse(target[(colon + 1)..]));
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 Connection established\r\n\r\n"));
                Interlocked.Increment(ref Tunnels);
                var up = upstream.GetStream();
                // The first direction to finish ends the tunnel: returning disposes both clients,
                // which also breaks the other copy.
                await Task.WhenAny(stream.CopyToAsync(up, _stop.Token), up.CopyToAsync(stream, _stop.Token));
                return;
            }
        }
        catch (Exception)
        {
            // A test proxy: any failure just closes the connection.
        }
    }

    /// <summary>
    /// Reads one byte at a time so that nothing after the blank line is consumed, as those bytes
    /// belong to the tunnel. Returns the head without its closing four bytes, or null if the client
    /// closes first.
    /// </summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The token source is disposed last, once the accept loop that reads its token has ended.
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; } catch (Exception) { }
        _stop.Dispose();
    }
}
