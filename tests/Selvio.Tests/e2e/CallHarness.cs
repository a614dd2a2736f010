using SelvioDevServer;
using SelvioDevServer.Certificates;

namespace SelvioTests.e2e;

/// <summary>
/// Two or more real clients, each its own process with its own data folder (so its own device identifier), on
/// one DevServer in this process whose relay and call state learn who takes part from its sessions: starting
/// them, registering as a person does, calling and answering, and asking them what they show.
/// </summary>
public abstract class CallHarness : IAsyncLifetime
{
    protected readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-e2e-" + Guid.NewGuid().ToString("N")[..12]);
    protected readonly List<ChildRun> _children = new();
    protected DevServerHost _server = null!;

    public virtual async Task InitializeAsync()
    {
        _server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(_root, "server"), ClientDataFolder = null });
        // As the standalone server: who takes part in a call's media and call state comes from its sessions.
        long? DeviceOfCookie(string? cookie) => _server.State.Login(cookie)?.DeviceId;
        _server.Streaming.Participants = new SelvioDevServer.Sessions.SessionBackedParticipants(_server.Sessions, DeviceOfCookie);
        _server.LocalState.Directory = new SelvioDevServer.Sessions.SessionBackedLocalStateDirectory(_server.Sessions, DeviceOfCookie);
        await _server.StartAsync();
    }

    public virtual async Task DisposeAsync()
    {
        foreach (var child in _children) child.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    protected string DataFolder(string name)
    {
        var folder = Path.Combine(_root, name);
        ClientSettingsFile.Write(folder, ClientSettingsFile.Describe(_server.Certificate!, _server.EntryUrl));
        return folder;
    }

    protected ChildRun Start(ChildRun child)
    {
        _children.Add(child);
        return child;
    }

    /// <summary>Registers a new user as a person would (number, texted code, names); answers the user id.</summary>
    protected long Register(ChildRun c, string phone, string first, string last)
    {
        c.WaitFor("keypad True 0");
        var mark = c.Mark;
        c.Send("register " + phone);
        c.WaitFor("keypad True 2", mark);
        var code = WaitUntil(() => _server.State.LastCodeFor(phone), "a code texted to " + phone, c);
        c.Send("code " + code);
        c.WaitFor("name-form True", mark);
        c.Send($"name {first} {last}");
        var user = long.Parse(c.WaitForStart("user ", mark)["user ".Length..]);
        Assert.Equal(_server.State.UserByPhone(phone)!.UserId, user);
        c.WaitFor("stage session", mark);
        return user;
    }

    protected static T WaitUntil<T>(Func<T?> probe, string what, params ChildRun[] children)
    {
        var deadline = DateTime.UtcNow + ChildRun.Patience;
        while (true)
        {
            var value = probe();
            if (value != null && !Equals(value, false)) return value;
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException("no " + what + "\n" + string.Join("\n", children.Select(c => c.Output())));
            Thread.Sleep(50);
        }
    }

    protected SelvioDevServer.Sessions.DevCallSession? SessionOf(long caller, long callee) =>
        _server.Sessions.Sessions.FirstOrDefault(s => s.Members.Any(m => m.UserId == caller) && s.Members.Any(m => m.UserId == callee));

    /// <summary>B sees the incoming-call prompt while the caller's ringer rings B's devices; B accepts; both are in the call.</summary>
    protected void AnswerAndCheckCall(ChildRun? a, ChildRun b, long userA, long userB, int markA, int markB)
    {
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        var session = WaitUntil(() => SessionOf(userA, userB), "a session of both users", b);
        WaitUntil(() => _server.Sessions.Rings.Any(r => r.SessionId == session.SessionId && r.Action == "incoming"), "a ring for the call", b);
        var markAccept = b.Mark;
        b.Send("accept");
        b.WaitFor("prompt 0 ", markAccept);
        b.WaitFor("stage call", markAccept);
        b.WaitFor("session ongoing", markB);
        if (a != null)
        {
            a.WaitFor("stage call", markA);
            a.WaitFor("session ongoing", markA);
        }
        WaitUntil(() => _server.Sessions.Session(session.SessionId)?.Members is { } members
            && members.Count(m => m.Status == "active") == 2, "both devices active in the session", b);
        // Once answered, the ringer hangs up.
        WaitUntil(() => _server.Sessions.Rings.Any(r => r.SessionId == session.SessionId && r.Action == "hangup"), "the ringer's hang-up", b);
    }

    /// <summary>Runs a scenario; a failure also shows the server's last requests.</summary>
    protected void WithServerLog(Action scenario)
    {
        try
        {
            scenario();
        }
        catch (Xunit.Sdk.XunitException e)
        {
            var requests = _server.Recorder.Requests.Where(r => !r.Path.EndsWith("setheartbeat.jsp", StringComparison.Ordinal)).TakeLast(80).Select(r => r.Method + " " + r.Path + r.Query);
            throw new Xunit.Sdk.XunitException(e.Message + "\n--- server's last requests ---\n" + string.Join("\n", requests));
        }
    }

    protected static Dictionary<string, string> Fields(string line) => line.Split(' ').Skip(1)
        .Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");

    /// <summary>Asks with the command until the answer's fields satisfy the test; answers them.</summary>
    protected static Dictionary<string, string> Poll(ChildRun c, string command, Func<Dictionary<string, string>, bool> ok, string what) =>
        WaitUntil(() =>
        {
            int mark = c.Mark;
            c.Send(command);
            var fields = Fields(c.WaitForStart(command + " ", mark));
            if (ok(fields)) return fields;
            Thread.Sleep(200);
            return null;
        }, what, c)!;

    /// <summary>
    /// B presses the view button of A's row in its participant list, so that both focus A's camera; answers the
    /// focused context's id.
    /// </summary>
    protected static string ViewCameraOf(ChildRun a, string firstNameOfA, ChildRun b)
    {
        WaitUntil(() =>
        {
            int mark = b.Mark;
            b.Send("view-participant " + firstNameOfA);
            var answer = b.WaitFor(l => l.StartsWith("no-row ", StringComparison.Ordinal) || l.StartsWith("view-participant ", StringComparison.Ordinal), "an answer", mark);
            if (answer.StartsWith("view-participant ", StringComparison.Ordinal)) return answer;
            Thread.Sleep(300);
            return null;
        }, firstNameOfA + "'s row in B's participant list", b);
        var shared = Poll(a, "context", f => f["provider"] == f["me"] && f["type"] == "Camera", "A providing its camera");
        Poll(b, "context", f => f["provider"] == shared["me"] && f["focused"] == shared["focused"], "B viewing A's camera");
        return shared["focused"];
    }
}
