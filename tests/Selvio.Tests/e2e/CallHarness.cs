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

    /// <summary>
    /// Two clients with a new user each, Ada Alpha on A and Bea Beta on B, and A calling Bea; the marks stand
    /// where the call began.
    /// </summary>
    protected (ChildRun A, ChildRun B, long UserA, long UserB, int MarkA, int MarkB) AdaCallsBea()
    {
        var a = Start(ChildRun.Client("A", DataFolder("a")));
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        var userA = Register(a, "+4915160000001", "Ada", "Alpha");
        var userB = Register(b, "+4915160000002", "Bea", "Beta");
        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        return (a, b, userA, userB, markA, markB);
    }

    protected static T WaitUntil<T>(Func<T?> probe, string what, params ChildRun[] children) =>
        WaitUntil(probe, what, TimeSpan.FromMilliseconds(50), children);

    /// <summary>The probe's first value that is neither null nor false, asked <paramref name="every"/> so often.</summary>
    protected static T WaitUntil<T>(Func<T?> probe, string what, TimeSpan every, params ChildRun[] children)
    {
        T? value = default;
        if (Waiting.Until(() => (value = probe()) != null && !Equals(value, false), ChildRun.Patience, every)) return value!;
        throw new Xunit.Sdk.XunitException("no " + what + "\n" + string.Join("\n", children.Select(c => c.Output())));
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
            return ok(fields) ? fields : null;
        }, what, TimeSpan.FromMilliseconds(200), c)!;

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
            return answer.StartsWith("view-participant ", StringComparison.Ordinal) ? answer : null;
        }, firstNameOfA + "'s row in B's participant list", TimeSpan.FromMilliseconds(300), b);
        var shared = Poll(a, "context", f => f["provider"] == f["me"] && f["type"] == "Camera", "A providing its camera");
        Poll(b, "context", f => f["provider"] == shared["me"] && f["focused"] == shared["focused"], "B viewing A's camera");
        return shared["focused"];
    }

    /// <summary>
    /// What B heard after <paramref name="beforeCall"/> samples (48 kHz stereo) carries A's looped speech: its
    /// contour, level and spectrum, and where A spoke no silence longer than 180 ms.
    /// </summary>
    protected static void AssertHeard(short[] samples, int beforeCall, float[] speech, Func<string> diagnosis)
    {
        // The call: first channel at 16 kHz.
        var heard = samples.Skip(beforeCall).Where((_, i) => i % 6 == 0).Select(v => v / 32768f).ToArray();
        int from = Array.FindIndex(heard, v => Math.Abs(v) > 0.02f);
        Assert.True(from >= 0, "nothing of A was heard; " + diagnosis());
        // A's microphone loops the recording: find where in the loop the heard stretch begins. B's own
        // interface sounds (the call's bars swoosh in) may come first, so each of the first onsets after a
        // silence is tried as the start of A's voice.
        var looped = Speech.Envelope([.. speech, .. speech, .. speech]);
        var talk = heard[from..Math.Min(heard.Length, from + speech.Length)];
        var (lag, correlation) = Speech.BestLag(Speech.Envelope(talk), looped, speech.Length / 320);
        for (int onset = from, tried = 1; tried < 4; tried++)
        {
            onset = NextOnsetAfterSilence(heard, onset);
            if (onset < 0 || onset + speech.Length / 2 > heard.Length) break;
            var candidate = heard[onset..Math.Min(heard.Length, onset + speech.Length)];
            var (candidateLag, candidateCorrelation) = Speech.BestLag(Speech.Envelope(candidate), looped, speech.Length / 320);
            if (candidateCorrelation > correlation) (talk, lag, correlation) = (candidate, candidateLag, candidateCorrelation);
        }
        double level = 10 * Math.Log10(talk.Average(v => (double)v * v) / speech.Average(v => (double)v * v));
        var bands = Speech.BandShares(talk);
        var spoken = Speech.BandShares(speech);
        Assert.True(correlation > 0.7, $"contour correlation {correlation:F2} at {lag * 20} ms");
        Assert.InRange(level, -10, 10);
        for (int i = 0; i < 3; i++) Assert.InRange(bands[i] - spoken[i], -6, 6);
        // Where A spoke, B never went silent for longer than three frames of concealment.
        var heardContour = Speech.Envelope(talk);
        int run = 0, longest = 0;
        for (int k = 0; k < heardContour.Length && lag + k < looped.Length; k++)
        {
            run = looped[lag + k] > -35 && heardContour[k] < -60 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest * 20 <= 180, $"A's speech went silent for {longest * 20} ms");
    }

    /// <summary>The first sample louder than the speech threshold after at least 200 ms below it, past <paramref name="start"/>.</summary>
    private static int NextOnsetAfterSilence(float[] samples, int start)
    {
        int quiet = 0;
        for (int i = start + 1; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) <= 0.02f) quiet++;
            else if (quiet >= 3200) return i;
            else quiet = 0;
        }
        return -1;
    }

    /// <summary>
    /// B's output file as far as whole buffers reached the disk: the child ends with its output thread between
    /// two writes, so the sizes in the 44-byte header are set from what the file holds.
    /// </summary>
    protected static byte[] WholeBuffers(byte[] file)
    {
        int data = (file.Length - 44) & ~3;
        var whole = file[..(44 + data)];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(whole.AsSpan(4), 36 + data);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(whole.AsSpan(40), data);
        return whole;
    }

    protected static string? FindDesktopBuild()
    {
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Selvio.Desktop", "bin", configuration, "net10.0", "Selvio.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
