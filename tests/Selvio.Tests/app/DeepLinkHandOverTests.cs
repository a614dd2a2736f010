/*
 * Exercises the local socket channel through which a second start passes its link to the instance
 * that holds the data folder. TryListen claims a folder and gives a channel, or null when it is
 * taken; Send connects to the socket file in that folder and tells whether the link was accepted;
 * TryTake pulls accepted links out of the listening side one at a time. Tests that pass a callback
 * wait for it before they take a link. The folder is random per test, but PeerTimeout and the
 * harness statics are shared by the process and are put back on dispose.
 */
using System.Net.Sockets;
using Engine;

namespace SelvioTests.app;

/// <summary>Two starts on one data folder, both in this process: the first listens, the second hands over.</summary>
public class DeepLinkHandOverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so no two tests meet in one folder. The name is cut to
    /// 12 characters because a Unix socket path has to fit into roughly a hundred bytes.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-tests", Guid.NewGuid().ToString("N")[..12]);

    public DeepLinkHandOverTests() => SpineHarness.ResetStatics();

    public void Dispose()
    {
        // The timeout is static; without this the 300 ms of the slow peer test would carry over
        // into later tests.
        DeepLinkChannel.PeerTimeout = DeepLinkChannel.DefaultPeerTimeout;
        SpineHarness.ResetStatics();
        try
        {
            // A test that never created the folder ends in DirectoryNotFoundException, which is an
            // IOException and is swallowed below.
            Directory.Delete(_data, true);
        }
        catch (IOException) { }
    }

    [Fact]
    public void A_second_start_finds_the_folder_taken_and_its_link_reaches_the_running_instance()
    {
        using var received = new ManualResetEventSlim();
        using var running = DeepLinkChannel.TryListen(_data, received.Set);
        Assert.NotNull(running);
        // The first channel is still open, so the folder is refused with null and not with an
        // exception. A second start reads that null as its cue to send.
        Assert.Null(DeepLinkChannel.TryListen(_data));

        var link = "zuruvidez://" + Uri.EscapeDataString("{\"crmlaunch\":{\"phonenumber\":\"+491701234567\"}}");
        Assert.True(DeepLinkChannel.Send(_data, link));
        Assert.True(received.Wait(TimeSpan.FromSeconds(10)));
        // The callback carries no link, it only signals; the link itself has to be fetched here.
        Assert.True(running!.TryTake(out var got));
        Assert.Equal(link, got);
        Assert.False(running.TryTake(out _));
        // The comparison is exact: read and write for the owner and no bit for group or others.
        // Windows has no such mode, and the call would throw there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data, DeepLinkChannel.SocketFileName)));
    }

    [Fact]
    public void The_link_is_raised_as_a_deep_link_on_the_main_thread_in_the_next_frame()
    {
        var loop = new EngineLoop(new ManualClock());
        using var received = new ManualResetEventSlim();
        var channel = DeepLinkChannel.TryListen(_data, received.Set)!;
        new SceneObject("Deep links").AddComponent<DeepLinkPump>().channel = channel;
        var raised = new List<(string Url, int Thread)>();
        Application.DeepLinkActivated += url => raised.Add((url, Environment.CurrentManagedThreadId));

        Assert.True(DeepLinkChannel.Send(_data, "zuruvidez://first"));
        Assert.True(DeepLinkChannel.Send(_data, "zuruvidez://second"));
        // The first link alone sets this event, so it says nothing about the second; the loop
        // below therefore runs until both have been raised.
        Assert.True(received.Wait(TimeSpan.FromSeconds(10)));
        loop.RunUntil(() => raised.Count == 2, 1000);

        Assert.Equal(["zuruvidez://first", "zuruvidez://second"], raised.Select(r => r.Url));
        Assert.All(raised, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal("zuruvidez://second", Application.AbsoluteUrl);
        Scene.Clear();
    }

    [Fact]
    public void A_socket_left_by_a_crashed_instance_is_replaced_and_a_closed_instance_frees_the_folder()
    {
        Directory.CreateDirectory(_data);
        var stale = Path.Combine(_data, DeepLinkChannel.SocketFileName);
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(stale)); // bound, never listening, file left behind
        // The file exists but nobody accepts on it, which Send has to report as false instead of
        // throwing.
        Assert.False(DeepLinkChannel.Send(_data, "zuruvidez://nobody"));

        var first = DeepLinkChannel.TryListen(_data);
        Assert.NotNull(first);
        first!.Dispose();
        Assert.False(File.Exists(stale));
        Assert.False(DeepLinkChannel.Send(_data, "zuruvidez://nobody"));
        using var again = DeepLinkChannel.TryListen(_data);
        Assert.NotNull(again);
    }

    [Fact]
    public void An_oversized_hand_over_is_refused_and_the_channel_keeps_serving()
    {
        using var received = new ManualResetEventSlim();
        using var running = DeepLinkChannel.TryListen(_data, received.Set)!;
        // The text is ASCII, so characters equal bytes and this is exactly one byte over the
        // limit.
        Assert.False(DeepLinkChannel.Send(_data, new string('x', DeepLinkChannel.MaximumLinkBytes + 1)));
        using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // A raw socket goes around Send, so here it is the listening side that has to enforce
            // the limit.
            raw.Connect(new UnixDomainSocketEndPoint(Path.Combine(_data, DeepLinkChannel.SocketFileName)));
            try
            {
                var chunk = new byte[64 * 1024];
                // The condition is "not yet above the limit", so the last chunk always takes the
                // total past it, even when the limit is a multiple of 64 KiB.
                for (var sent = 0; sent <= DeepLinkChannel.MaximumLinkBytes; sent += chunk.Length) raw.Send(chunk);
            }
            catch (SocketException)
            {
                // the running instance hung up on it
            }
        }
        Assert.True(DeepLinkChannel.Send(_data, "zuruvidez://after"));
        Assert.True(received.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(running.TryTake(out var got));
        Assert.Equal("zuruvidez://after", got);
    }

    [Fact]
    public void Slow_local_peers_hold_up_no_real_second_start_and_are_cut_off_at_their_deadline()
    {
        DeepLinkChannel.PeerTimeout = TimeSpan.FromMilliseconds(300);
        using var running = DeepLinkChannel.TryListen(_data)!;
        var endPoint = new UnixDomainSocketEndPoint(Path.Combine(_data, DeepLinkChannel.SocketFileName));
        // More stalled peers than the instance serves at once: each sends a byte and then nothing.
        var stalled = Enumerable.Range(0, DeepLinkChannel.ConcurrentPeers + 2).Select(_ =>
        {
            // ToList runs this query once, so the peers are all connected before the Send below.
            // Left lazy, it would open new sockets on every enumeration.
            var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            peer.Connect(endPoint);
            peer.Send("z"u8.ToArray());
            return peer;
        }).ToList();
        try
        {
            // The second start retries while every place is held and gets through once the deadlines free them.
            Assert.True(DeepLinkChannel.Send(_data, "zuruvidez://real"));
            // No wait is needed: a true from Send means that the link is already in the queue.
            Assert.True(running.TryTake(out var got));
            Assert.Equal("zuruvidez://real", got);
            Assert.False(running.TryTake(out _)); // nothing of the stalled peers was taken as a link

            // Every stalled peer was hung up on without a confirmation.
            foreach (var peer in stalled)
            {
                // Four times the 300 ms deadline is 1200 ms. A peer that was not hung up on makes
                // Receive throw then, instead of blocking the test.
                peer.ReceiveTimeout = (int)(DeepLinkChannel.PeerTimeout.TotalMilliseconds * 4);
                // Zero bytes means that the other side closed the connection; a confirmation would
                // have arrived as data.
                Assert.Equal(0, peer.Receive(new byte[1]));
            }
        }
        finally
        {
            foreach (var peer in stalled) peer.Dispose();
        }
    }

    [Fact]
    public void A_stalled_peer_does_not_delay_a_second_start_while_places_are_free()
    {
        using var running = DeepLinkChannel.TryListen(_data)!;
        using var stalled = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        stalled.Connect(new UnixDomainSocketEndPoint(Path.Combine(_data, DeepLinkChannel.SocketFileName)));
        stalled.Send("z"u8.ToArray());

        Assert.True(DeepLinkChannel.Send(_data, "zuruvidez://real"));
        // Served while the stalled peer still holds its connection: it has not been answered or cut off yet.
        Assert.True(stalled.Connected);
        Assert.Equal(0, stalled.Available);
        Assert.True(running.TryTake(out var got));
        Assert.Equal("zuruvidez://real", got);
    }
}
