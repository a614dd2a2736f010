using System.Net;
using System.Net.Sockets;

namespace SelvioTests.app;

/// <summary>
/// A loopback port that accepts connections and never answers: a server that does not reply, so a client
/// pointed at it waits at its connection check, deterministically, without a network and without a fault
/// arriving at some real-time moment. One for the whole test run.
/// </summary>
public static class SilentServer
{
    private static readonly Lazy<int> LazyPort = new(Start);
    private static readonly List<Socket> Held = new();

    public static string Url => "https://127.0.0.1:" + LazyPort.Value;

    private static int Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var thread = new Thread(() =>
        {
            while (true)
            {
                var socket = listener.AcceptSocket();
                lock (Held) Held.Add(socket); // kept open, never read, never written
            }
        }) { IsBackground = true, Name = "Silent server" };
        thread.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
