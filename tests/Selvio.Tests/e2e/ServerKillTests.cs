/*
 * Checks that two clients recover when the server dies in the middle of their call. Server and
 * clients are all child processes, steered by commands and observed through their output lines.
 * The test starts the server, registers both users, connects a call, kills the server, starts it
 * again and connects a second call. Marks taken before each step keep lines from an earlier step
 * from satisfying a later wait.
 */
using System.Net;
using System.Net.Sockets;

namespace SelvioTests.e2e;

/// <summary>
/// The DevServer run on its own, killed during a call of two real clients and started again on its folder and
/// port: each client is refused, logs in again and leaves the dead call, and the next call rings.
/// </summary>
public sealed class ServerKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-kill-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<ChildRun> _children = new();
    /// <summary>
    /// Chosen once for both server starts, because the clients' settings keep pointing at the first
    /// address.
    /// </summary>
    private readonly int _port = FreePort();
    private ChildRun _server = null!;

    public void Dispose()
    {
        foreach (var child in _children) child.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string DevServerBuild()
    {
        // The test's own output path tells which build to look for. The loop then climbs from
        // there until a parent folder contains the server's DLL under src.
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Selvio.DevServer", "bin", configuration, "net10.0", "Selvio.DevServer.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new Xunit.Sdk.XunitException("the DevServer is not built");
    }

    private ChildRun Start(ChildRun child)
    {
        _children.Add(child);
        return child;
    }

    private void StartServer()
    {
        // The second start reuses the data folder, so users registered before the kill are still
        // known. The server also puts the client settings into folder "a", which is why A needs no
        // further preparation and B gets a copy.
        _server = Start(ChildRun.DevServer("server", DevServerBuild(), "--port", _port.ToString(), "--data", Path.Combine(_root, "server"),
            "--client-data", Path.Combine(_root, "a")));
        _server.WaitFor(l => l.StartsWith("DevServer listening on", StringComparison.Ordinal), "the server listening");
    }

    /// <summary>Registers as a person would, with the code the server's console shows; answers the user id.</summary>
    private string Register(ChildRun c, string phone, string first, string last)
    {
        c.WaitFor("keypad True 0");
        var mark = c.Mark;
        // Marked before the request, so only a code texted for this registration is accepted.
        var texted = _server.Mark;
        c.Send("register " + phone);
        c.WaitFor("keypad True 2", mark);
        var code = _server.WaitFor(l => l.Contains("SMS code for " + phone + ":", StringComparison.Ordinal), "a code texted to " + phone, texted).Split(' ')[^1];
        c.Send("code " + code);
        c.WaitFor("name-form True", mark);
        c.Send($"name {first} {last}");
        var user = c.WaitForStart("user ", mark)["user ".Length..];
        c.WaitFor("stage session", mark);
        return user;
    }

    private static void CallAndAnswer(ChildRun a, ChildRun b, string userB)
    {
        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        b.Send("accept");
        b.WaitFor("session ongoing", markB);
        a.WaitFor("session ongoing", markA);
    }

    [Fact]
    public void A_server_killed_during_a_call_and_started_again_ends_the_call_on_both_and_the_next_call_rings()
    {
        StartServer();
        Directory.CreateDirectory(Path.Combine(_root, "b"));
        File.Copy(Path.Combine(_root, "a", SelvioDevServer.Certificates.ClientSettingsFile.FileName),
            Path.Combine(_root, "b", SelvioDevServer.Certificates.ClientSettingsFile.FileName));
        var a = Start(ChildRun.Client("A", Path.Combine(_root, "a")));
        var b = Start(ChildRun.Client("B", Path.Combine(_root, "b")));
        Register(a, "+4915180000001", "Ada", "Alpha");
        var userB = Register(b, "+4915180000002", "Bea", "Beta");
        CallAndAnswer(a, b, userB);

        int markA = a.Mark, markB = b.Mark;
        _server.Kill();
        RealTime.Pass(3000, "the clients meet a server that is gone, as after a crash");
        StartServer();
        // Each is refused, logs in again, ends the dead call, and (as every ended call does) logs in once more.
        foreach (var (c, mark, other) in new[] { (a, markA, "Bea Beta"), (b, markB, "Ada Alpha") })
        {
            // The wait for the session stage starts at the end of the call, not at the kill.
            // Otherwise the login that comes before that end could satisfy it, and the next call
            // would start too early.
            var ended = c.WaitForIndex(l => l == "notification Call with " + other + " ended...", "the end of the dead call", mark);
            c.WaitFor("stage session", ended);
        }
        // Uses B's id from before the kill, so it also shows that the account outlived the
        // restart.
        CallAndAnswer(a, b, userB);
    }
}
