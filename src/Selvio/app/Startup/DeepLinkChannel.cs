using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// One running instance per data folder, and the way a second start hands its link to it: the first start
/// holds a lock file and listens on a local socket beside it; a later start finds the lock taken, sends its
/// link over the socket and leaves. Links are queued here on the socket's thread and taken on the main thread.
/// </summary>
public sealed class DeepLinkChannel : IDisposable
{
    public const string LockFileName = "selvio.lock";
    public const string SocketFileName = "selvio.sock";

    /// <summary>An escaped link of the longest accepted JSON stays well below this.</summary>
    public const int MaximumLinkBytes = 1024 * 1024;

    /// <summary>The whole time a peer has to hand its link over; a slower one is cut off.</summary>
    public static TimeSpan PeerTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan DefaultPeerTimeout = PeerTimeout;

    /// <summary>Peers served at once; each holds its place for at most <see cref="PeerTimeout"/>.</summary>
    public const int ConcurrentPeers = 16;

    /// <summary>How often a second start tries to hand its link over, and the pause between tries.</summary>
    public const int SendAttempts = 3;
    private static readonly TimeSpan SendRetryPause = TimeSpan.FromMilliseconds(250);

    // Its wait handle is never asked for, so the semaphore holds nothing to release; disposing it under a waiting peer would throw there.
#pragma warning disable CA2213
    private readonly SemaphoreSlim _peerSlots = new(ConcurrentPeers);
#pragma warning restore CA2213

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Action? _onReceived;
    private readonly ConcurrentQueue<string> _links = new();
    private readonly Thread _thread;
    private volatile bool _disposed;

    private DeepLinkChannel(FileStream lockFile, Socket listener, string socketPath, Action? onReceived)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        _onReceived = onReceived;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "deep link channel" };
        _thread.Start();
    }

    /// <summary>
    /// Becomes the running instance of the folder and listens, or answers null when another instance holds it.
    /// <paramref name="onReceived"/> runs on the socket's thread after a link was queued.
    /// </summary>
    public static DeepLinkChannel? TryListen(string dataFolder, Action? onReceived = null)
    {
        PrivateFiles.CreateFolder(dataFolder);
        FileStream lockFile;
        try
        {
            // Exclusive sharing takes an advisory lock that the system drops when the process ends, crash included.
            // The lock file goes to the channel, or is closed on the way out when the socket cannot be set up.
#pragma warning disable CA2000
            lockFile = PrivateFiles.Open(Path.Combine(dataFolder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
#pragma warning restore CA2000
        }
        catch (IOException)
        {
            return null;
        }
        var socketPath = Path.Combine(dataFolder, SocketFileName);
        Socket? listener = null;
        try
        {
            // Holding the lock means a socket file left here belongs to an instance that is gone.
            File.Delete(socketPath);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
            return new DeepLinkChannel(lockFile, listener, socketPath, onReceived);
        }
        catch
        {
            listener?.Dispose();
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Hands a link to the running instance; true once it confirmed receipt. A try that the instance did not
    /// take (no connection, or hung up before the link was whole) is repeated, <see cref="SendAttempts"/> in all;
    /// one that was sent whole but not yet confirmed is not, since the instance may already have taken it.
    /// </summary>
    public static bool Send(string dataFolder, string link)
    {
        var payload = Encoding.UTF8.GetBytes(link);
        if (payload.Length > MaximumLinkBytes) return false;
        for (int attempt = 1; ; attempt++)
        {
            var outcome = SendOnce(dataFolder, payload);
            if (outcome != HandOver.NotTaken) return outcome == HandOver.Confirmed;
            if (attempt == SendAttempts) return false;
            Thread.Sleep(SendRetryPause);
        }
    }

    private enum HandOver { Confirmed, NotTaken, Unconfirmed }

    private static HandOver SendOnce(string dataFolder, byte[] payload)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The instance may serve a full set of slow peers first, each for at most its deadline.
        socket.SendTimeout = socket.ReceiveTimeout = (int)(PeerTimeout.TotalMilliseconds * 3);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(dataFolder, SocketFileName)));
            socket.Send(payload);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            return HandOver.NotTaken;
        }
        try
        {
            var ack = new byte[1];
            return socket.Receive(ack) == 1 && ack[0] == 1 ? HandOver.Confirmed : HandOver.Unconfirmed;
        }
        catch (SocketException)
        {
            return HandOver.Unconfirmed;
        }
    }

    /// <summary>The next received link, oldest first; main thread.</summary>
    public bool TryTake(out string link) => _links.TryDequeue(out link!);

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket peer;
            try
            {
                peer = _listener.Accept();
            }
            catch (SocketException)
            {
                if (_disposed) return;
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Each peer is served on its own under one deadline, so a slow local peer holds up no one else.
            try
            {
                _peerSlots.Wait();
            }
            catch (ObjectDisposedException)
            {
                peer.Dispose();
                return;
            }
            _ = ServeAsync(peer);
        }
    }

    private async Task ServeAsync(Socket peer)
    {
        try
        {
            using (peer)
            using (var deadline = new CancellationTokenSource(PeerTimeout))
                await ReceiveAsync(peer, deadline.Token).ConfigureAwait(false);
        }
        finally
        {
            try { _peerSlots.Release(); } catch (ObjectDisposedException) { }
        }
    }

    private async Task ReceiveAsync(Socket peer, CancellationToken deadline)
    {
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await peer.ReceiveAsync(chunk, SocketFlags.None, deadline).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaximumLinkBytes)
                {
                    DebugLog.LogWarning("deep link from a second start refused: too long");
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            var link = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).Trim();
            if (link.Length > 0)
            {
                _links.Enqueue(link);
                _onReceived?.Invoke();
            }
            await peer.SendAsync(new byte[] { 1 }, SocketFlags.None, deadline).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            DebugLog.LogWarning("deep link from a second start cut off: not handed over within " + PeerTimeout.TotalSeconds + " s");
        }
        catch (SocketException e)
        {
            DebugLog.LogWarning("deep link from a second start lost: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            // The channel closed while the peer was being served.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
        try
        {
            File.Delete(_socketPath);
        }
        catch (IOException) { }
        _lock.Dispose();
    }
}
