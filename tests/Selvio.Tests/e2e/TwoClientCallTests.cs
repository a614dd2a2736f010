using SelvioDevServer;
using SelvioDevServer.Certificates;

namespace SelvioTests.e2e;

/// <summary>
/// Two real clients, each its own process with its own data folder (so its own device identifier), on one
/// DevServer in this process: registration, calls by user id and by phone number, and launch links given
/// to the desktop executable on its command line and handed to it while it runs.
/// </summary>
public sealed class TwoClientCallTests : CallHarness
{
    /// <summary>
    /// Registers Ada on A and Bea on B (numbers <paramref name="phones"/> + 1 and + 2), sets A's export root,
    /// and has A call B, who answers. Answers the users, A's export root and A's mark before the call.
    /// </summary>
    private (long UserA, long UserB, string Exports, int MarkA) CallWithExports(ChildRun a, ChildRun b, string phones)
    {
        var userA = Register(a, phones + "1", "Ada", "Alpha");
        var userB = Register(b, phones + "2", "Bea", "Beta");
        var exports = Path.Combine(_root, "exports-a");
        a.Send("export-stats " + exports);
        a.WaitFor("export-stats " + exports);
        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        return (userA, userB, exports, markA);
    }

    /// <summary>Runs a scenario; a failure also shows the server's last requests.</summary>
    [Fact]
    public void A_calls_B_by_user_id_by_phone_number_and_by_user_id_typed_B_answers_and_A_ends_each_call_but_not_itself() => WithServerLog(() =>
    {
        var a = Start(ChildRun.Client("A", DataFolder("a")));
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        const string phoneB = "+4915120000002";
        var userA = Register(a, "+4915120000001", "Ada", "Alpha");
        var userB = Register(b, phoneB, "Bea", "Beta");
        Assert.NotEqual(userA, userB);
        var idle = a.Mark;
        a.Send("screen");
        a.WaitFor("screen title=Ada Alpha - Selvio | status=Online | call=", idle);

        // The dial form takes one's own user id without calling: it says why.
        var self = a.Mark;
        a.Send("call-number " + userA);
        a.WaitFor("error You cannot call yourself: call someone else", self);

        // B by its user id, by its number, and by its user id typed into the dial form.
        foreach (var how in new[] { "call-user " + userB, "call-number " + phoneB, "call-number " + userB })
        {
            int markA = a.Mark, markB = b.Mark;
            a.Send(how);
            a.WaitFor("session outgoing", markA);
            a.WaitFor("notification Calling Bea Beta", markA);
            AnswerAndCheckCall(a, b, userA, userB, markA, markB);
            var inCall = a.Mark;
            a.Send("screen");
            a.WaitFor("screen title=Ada Alpha - Selvio | status= | call=In a call with Bea Beta", inCall);

            markA = a.Mark;
            markB = b.Mark;
            a.Send("end");
            a.WaitFor("stage session", markA);
            b.WaitFor("stage session", markB);
            a.WaitFor("session idling", markA);
            b.WaitFor("session idling", markB);
            WaitUntil(() => SessionOf(userA, userB) == null, "the session ended on the server", a, b);
        }

        var quit = a.Mark;
        a.Send("quit");
        Assert.Equal(0, a.WaitForExit());
        a.WaitFor("exit 0", quit);
    });

    [Fact]
    public void The_caller_cancels_before_the_callee_answers_and_both_return_to_idle() => WithServerLog(() =>
    {
        var (a, b, userA, userB, markA, markB) = AdaCallsBea();
        a.WaitFor("session outgoing", markA);
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        WaitUntil(() => SessionOf(userA, userB), "a session of both users", a, b);

        // The hang-up button of the call bar cancels the outgoing call.
        markA = a.Mark;
        markB = b.Mark;
        a.Send("end");
        a.WaitFor("session idling", markA);
        b.WaitFor("prompt 0 ", markB);
        b.WaitFor("session idling", markB);
        WaitUntil(() => SessionOf(userA, userB) == null, "the session ended on the server", a, b);
        // The ended call logs in again; once that is done A's idle card shows it online.
        WaitUntil(() =>
        {
            int idle = a.Mark;
            a.Send("screen");
            return a.WaitForStart("screen ", idle) == "screen title=Ada Alpha - Selvio | status=Online | call=" ? "idle" : null;
        }, "A's idle card online after the cancelled call", TimeSpan.FromMilliseconds(200), a);
    });


    [Fact]
    public void A_call_links_the_audio_of_its_session_selects_the_camera_and_leaves_its_statistics_file() => WithServerLog(() =>
    {
        var a = Start(ChildRun.Client("A", DataFolder("a")));
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        var (userA, userB, exports, markA) = CallWithExports(a, b, "+491514000000");
        var session = SessionOf(userA, userB)!.SessionId;
        var during = Fields(WaitUntil(() =>
        {
            int mark = a.Mark;
            a.Send("workspace");
            var line = a.WaitForStart("workspace ", mark);
            return line.Contains("isCall=True", StringComparison.Ordinal) ? line : null;
        }, "the call set up on A", a));
        Assert.Equal(session.ToString(), during["session"]);
        Assert.Equal(("Call", "True"), (during["group"], during["callActive"]));
        Assert.Equal($"{session}/0/default", during["mic"]);
        Assert.Equal($"0/0/default,{session}/0/default", during["playback"]);
        Assert.Equal("Camera", during["selected"]);
        var stats = during["stats"];
        Assert.Matches(@"^" + System.Text.RegularExpressions.Regex.Escape(exports)
            + @"/CALL-\d{4}-\d\d-\d\d-[A-Z]+-\d\d-\d\d-\d\ds/Statistics/STATISTICS-\d{4}-\d\d-\d\d-[A-Z]+-\d\d-\d\d-\d\ds-CALL-0001\.txt$", stats);

        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
        // One notice says where the file went: the path on its second line.
        a.WaitFor(l => l.StartsWith("notification Call statistics saved to Selvio Media Exports! File: ", StringComparison.Ordinal), "the statistics notice", markA);
        var text = File.ReadAllText(stats);
        var start = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(stats)))!["CALL-".Length..];
        Assert.Matches("^Call started: " + start + @"\nCall ended: \d{4}-\d\d-\d\d-[A-Z]+-\d\d-\d\d-\d\ds$", text);
        markA = a.Mark;
        a.Send("workspace");
        var after = Fields(a.WaitForStart("workspace ", markA));
        Assert.Equal(("False", "False", "0/0/default", ""), (after["isCall"], after["callActive"], after["playback"], after["stats"]));
    });

    /// <summary>Asks with the command until the answer's fields satisfy the test; answers them.</summary>
    [Fact]
    public void The_provider_changes_hands_keeps_its_privacy_pause_and_takes_quality_and_zoom_requests() => WithServerLog(() =>
    {
        var a = Start(ChildRun.Client("A", DataFolder("a")));
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        var userA = Register(a, "+4915150000001", "Ada", "Alpha");
        var userB = Register(b, "+4915150000002", "Bea", "Beta");
        a.Send("privacy on");
        a.WaitFor("privacy on");
        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        Poll(a, "workspace", f => f["isCall"] == "True", "the call set up on A");
        Poll(b, "workspace", f => f["isCall"] == "True", "the call set up on B");
        // Commands to the other side go out once each side's presence monitor has seen the other.
        a.WaitFor("notification Joined call with Bea Beta", markA);
        b.WaitFor("notification Joined call with Ada Alpha", markB);

        // B presses the view button of Ada's row: A's camera becomes the shared view.
        WaitUntil(() =>
        {
            int mark = b.Mark;
            b.Send("view-participant Ada");
            var answer = b.WaitFor(l => l.StartsWith("no-row ", StringComparison.Ordinal) || l.StartsWith("view-participant ", StringComparison.Ordinal), "an answer", mark);
            return answer.StartsWith("view-participant ", StringComparison.Ordinal) ? answer : null;
        }, "Ada's row in B's participant list", TimeSpan.FromMilliseconds(300), b);
        // The provider, its mode and its privacy pause are set in separate frames of A's loop: a busy machine
        // may answer between them, so the poll waits for the whole state rather than reading it half made.
        var shared = Poll(a, "context", f => f["provider"] == f["me"] && f["type"] == "Camera" && f["mode"] == "Sharing" && f["paused"] == "True",
            "A providing its camera, paused for privacy");
        // B's pause button asks A only once B holds a picture of A's (frame number 1 or -1: none yet); before that
        // it pauses B's own view alone. The paused state comes with the call's state, the picture after it, later
        // on a busy machine: so the wait is for the picture too.
        Poll(b, "context", f => f["provider"] == shared["me"] && f["focused"] == shared["focused"] && f["paused"] == "True"
            && f["mode"] == "Viewing" && f["sharing"] == "Viewing:_Ada_Alpha" && f["frame"] is not ("1" or "-1" or ""),
            "B viewing A's paused camera, with its picture");

        // B asks to resume: the privacy setting on A refuses, and B is told it stays paused.
        markA = a.Mark;
        b.Send("pause");
        WaitUntil(() => a.Output().Contains("notification Remote user tried to restore play, blocked by privacy setting.") ? "told" : null,
            "A refusing B's resume", a, b);
        Assert.Equal("True", Poll(a, "context", _ => true, "A's context")["paused"]);
        Poll(b, "context", f => f["paused"] == "True", "B paused again");

        // B's zoom and quality buttons: the requests reach A, whose own controls announce them.
        markA = a.Mark;
        b.Send("zoom 2");
        a.WaitFor("announce zoom 2", markA);
        b.Send("quality 1");
        a.WaitFor("announce quality 1 Global", markA);
        var applied = Poll(a, "context", f => f["zoom"] == "2" && f["quality"] == "1", "A's zoom and quality");
        Assert.Equal(shared["focused"], applied["focused"]);
        Poll(b, "context", f => f["zoom"] == "2" && f["quality"] == "1", "B showing the levels");

        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
    });

    /// <summary>
    /// A records a call with B through its record toggle: the file has the three Opus tracks and the view's
    /// Motion-JPEG track, and Debian's readers decode all of it. A second recording, cut short by killing A,
    /// still plays what was written before the kill.
    /// </summary>
    [Fact]
    public void A_records_its_call_with_B_and_a_recording_killed_mid_way_still_plays() => WithServerLog(() =>
    {
        var a = Start(ChildRun.Client("A", DataFolder("a"), 180, "--mic-wav", Speech.WavFile(Speech.Sentence, 48000), "--out-wav", Path.Combine(_root, "a-out.wav")));
        var b = Start(ChildRun.Client("B", DataFolder("b"), 180, "--mic-wav", Speech.WavFile(Speech.Sentence, 48000)));
        var (_, _, _, markA) = CallWithExports(a, b, "+491516000000");
        Poll(a, "voice", f => long.TryParse(f["sent"], out var sent) && sent > 10, "A's voice going out");
        // B views Ada: A's camera becomes the call's shared view, the one A records.
        a.WaitFor("notification Joined call with Bea Beta", markA);
        WaitUntil(() =>
        {
            int mark = b.Mark;
            b.Send("view-participant Ada");
            var answer = b.WaitFor(l => l.StartsWith("no-row ", StringComparison.Ordinal) || l.StartsWith("view-participant ", StringComparison.Ordinal), "an answer", mark);
            return answer.StartsWith("view-participant ", StringComparison.Ordinal) ? answer : null;
        }, "Ada's row in B's participant list", b);
        Poll(a, "context", f => f["provider"] == f["me"] && f["type"] == "Camera", "A providing its camera");

        string Record(string state)
        {
            int mark = a.Mark;
            a.Send("record " + state);
            return a.WaitForStart("record ", mark);
        }
        markA = a.Mark;
        var markB = b.Mark;
        var started = Record("on").Split(' ', 3);
        Assert.True(started[1] == "True", "the recording did not start:\n" + a.Output());
        var file = started[2];
        a.WaitFor("notification Video save to Media Exports started", markA);
        // B, who is recorded, is told, and its call bar says so until A stops.
        b.WaitFor("notification Ada Alpha is recording this call", markB);
        var screen = b.Mark;
        b.Send("screen");
        Assert.EndsWith("recorded by Ada Alpha", b.WaitForStart("screen ", screen));
        RealTime.Pass(3000, "the recording takes three seconds of the call");
        Assert.Equal("record False ", Record("off")[..13]);
        a.WaitFor("notification Video saved to Selvio Media Exports! File: " + file, markA);
        b.WaitFor("notification Ada Alpha stopped recording", markB);

        video.export.MatroskaContainerTests.MatchesLayout(File.ReadAllBytes(file));
        var (code, info, err) = video.export.MediaTools.Run("mkvinfo", file);
        Assert.True(code == 0, info + err);
        Assert.Equal(3, info.Split("Codec ID: A_OPUS").Length - 1);
        Assert.Contains("Codec ID: V_MJPEG", info);
        Assert.Equal(0, video.export.MediaTools.Run("ffprobe", "-v", "error", "-show_streams", file).Code);
        Assert.Equal([("opus", "audio", "Mix"), ("opus", "audio", "Local"), ("opus", "audio", "Remote"), ("mjpeg", "video", "")],
            video.export.MediaTools.Streams(file));
        var packets = video.export.MediaTools.PacketTimes(file);
        // About 3 s: 50 frames of 60 ms on each voice track.
        foreach (var track in new[] { 0, 1, 2 }) Assert.InRange(packets.GetValueOrDefault(track)?.Count ?? 0, 25, 70);
        // A view every 50 ms (black while the focused context has no picture yet).
        Assert.InRange(packets.GetValueOrDefault(3)?.Count ?? 0, 20, 70);
        video.export.MediaTools.DecodesCleanly(file);

        var second = Record("on").Split(' ', 3)[2];
        RealTime.Pass(2500, "the second recording runs a while before its writer is killed");
        System.Diagnostics.Process.GetProcessById(a.Id).Kill(); // SIGKILL: nothing of the recorder runs after it
        a.WaitForExit();
        Assert.True(File.Exists(second), "the killed recording's file");
        Assert.Equal(4, video.export.MediaTools.Streams(second).Count);
        var kept = video.export.MediaTools.PacketTimes(second);
        Assert.InRange(kept.GetValueOrDefault(1)?.Count ?? 0, 10, 60);
        video.export.MediaTools.DecodesCleanly(second);
    });

    /// <summary>
    /// A talks from a recording played as its microphone; B's output is written to a file: the registration
    /// sound is in it before the call, and during the call A's speech, at its level and with its spectrum; with
    /// 10 % of the relayed voice items lost, no stretch of A's speech falls silent for more than 180 ms.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void In_a_call_B_hears_what_A_says_and_its_own_interface_sounds(double loss) => WithServerLog(() =>
    {
        if (loss > 0) _server.Faults.Links.Set("voice", SelvioDevServer.Faults.LinkDirection.Down, new SelvioDevServer.Faults.LinkShape(RandomDrop: loss));
        // The relay and the call state learn who takes part from the session service, as the stand-alone server does.
        long? DeviceOfCookie(string? cookie) => _server.State.Login(cookie)?.DeviceId;
        _server.Streaming.Participants = new SelvioDevServer.Sessions.SessionBackedParticipants(_server.Sessions, DeviceOfCookie);
        _server.LocalState.Directory = new SelvioDevServer.Sessions.SessionBackedLocalStateDirectory(_server.Sessions, DeviceOfCookie);
        var speech = Speech.Samples(Speech.Sentence, 16000);
        var heardFile = Path.Combine(_root, "b-output.wav");
        var a = Start(ChildRun.Client("A", DataFolder("a"), 180, "--mic-wav", Speech.WavFile(Speech.Sentence, 48000)));
        var b = Start(ChildRun.Client("B", DataFolder("b"), 180, "--out-wav", heardFile));
        var userA = Register(a, "+4915150000001", "Ada", "Alpha");
        var userB = Register(b, "+4915150000002", "Bea", "Beta");
        int beforeCall = Engine.Audio.WavFile.Parse(WholeBuffers(File.ReadAllBytes(heardFile))).Samples.Length;

        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        RealTime.Pass(TimeSpan.FromSeconds(2 * speech.Length / 16000.0 + 1), "A's speech goes over the call in real time");
        int markVoice = a.Mark;
        a.Send("voice");
        var sending = a.WaitForStart("voice ", markVoice);
        markVoice = b.Mark;
        b.Send("voice");
        var receiving = b.WaitForStart("voice ", markVoice);
        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
        b.Send("quit");
        Assert.Equal(0, b.WaitForExit());

        var wav = Engine.Audio.WavFile.Parse(WholeBuffers(File.ReadAllBytes(heardFile)));
        Assert.Equal((48000, 2), (wav.SampleRate, wav.Channels));
        // The registration's swoosh, before any call.
        Assert.True(wav.Samples.Take(beforeCall).Max(v => Math.Abs((int)v)) > 1500, "the registration sound is heard");
        AssertHeard(wav.Samples, beforeCall, speech, () => $"A: {sending}; B: {receiving}; streams: "
            + string.Join(", ", _server.Recorder.Requests.Where(r => r.Path.Contains("stream", StringComparison.Ordinal)).Select(r => r.Path + r.Query).Distinct())
            + $"; relayed {_server.Streaming.MessagesRelayed}");
    });

    private static string CallLink(string phone) =>
        "zuruvidez://" + Uri.EscapeDataString("{\"crmlaunch\":{\"phonenumber\":\"" + phone + "\",\"callsource\":\"e2e\"}}");

    private static string LegacyCallLink(string phone) =>
        "zuruvidez://" + Uri.EscapeDataString("{\"parameters\":[{\"key\":\"phonenumber\",\"value\":\"" + phone + "\"}]}");

    [Fact]
    public void A_link_on_the_desktop_command_line_and_one_handed_to_the_running_desktop_each_call_B() => WithServerLog(() =>
    {
        var desktop = FindDesktopBuild();
        Assert.True(desktop != null, "the desktop application is not built");
        var folderA = DataFolder("a");
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        const string phoneB = "+4915130000002";
        var userB = Register(b, phoneB, "Bea", "Beta");
        long userA;
        using (var a = ChildRun.Client("A", folderA))
        {
            userA = Register(a, "+4915130000001", "Ada", "Alpha");
            a.Send("quit");
            Assert.Equal(0, a.WaitForExit());
        }

        // The third start of A: the desktop executable with a link, as the desktop's link handler starts it.
        var markB = b.Mark;
        var running = Start(ChildRun.Desktop("A desktop", desktop!, folderA, CallLink(phoneB)));
        // The log shows the number as "***" (numbers never reach the log); the call reaching B shows whom it called.
        running.WaitFor(l => l.EndsWith("error toast: Automatic call to: ***", StringComparison.Ordinal), "the automatic call");
        AnswerAndCheckCall(null, b, userA, userB, 0, markB);
        // The desktop found the record the client stored: same data folder, same device, no new registration.
        Assert.Single(_server.State.Devices, d => d.UserId == userA);
        markB = b.Mark;
        b.Send("end");
        b.WaitFor("stage session", markB);
        WaitUntil(() => SessionOf(userA, userB) == null, "the session ended on the server", b, running);

        // A fourth start while the desktop runs (the older link form): it hands its link over and ends; the running one calls.
        markB = b.Mark;
        var markRunning = running.Mark;
        using (var second = ChildRun.Desktop("A second start", desktop!, folderA, LegacyCallLink(phoneB)))
        {
            Assert.Equal(0, second.WaitForExit());
            Assert.Contains("the link was handed to the running instance", second.Output());
        }
        running.WaitFor(l => l.EndsWith("error toast: Automatic call to: ***", StringComparison.Ordinal), "the handed-over automatic call", markRunning);
        AnswerAndCheckCall(null, b, userA, userB, 0, markB);

        Process("kill", "-TERM", running.Id.ToString());
        Assert.Equal(0, running.WaitForExit());
        // Leaving ends A's part of the call, and the server closes it for B too.
        b.WaitFor("stage session", markB);
    });

    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void A_caller_that_ends_while_its_call_rings_stops_the_ringing_at_the_callee(string signal) => WithServerLog(() =>
    {
        var desktop = FindDesktopBuild();
        Assert.True(desktop != null, "the desktop application is not built");
        // A shorter presence time-out than the server's own keeps the test short; heartbeats come every second.
        _server.Sessions.PresenceTimeout = TimeSpan.FromSeconds(6);
        var folderA = DataFolder("a");
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        string phoneB = signal == "TERM" ? "+4915140000002" : "+4915150000002";
        var userB = Register(b, phoneB, "Bea", "Beta");
        long userA;
        using (var a = ChildRun.Client("A", folderA))
        {
            userA = Register(a, signal == "TERM" ? "+4915140000001" : "+4915150000001", "Ada", "Alpha");
            a.Send("quit");
            Assert.Equal(0, a.WaitForExit());
        }
        var markB = b.Mark;
        var caller = Start(ChildRun.Desktop("A desktop", desktop!, folderA, CallLink(phoneB)));
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        var session = WaitUntil(() => SessionOf(userA, userB), "a session of both users", b);
        WaitUntil(() => _server.Sessions.Rings.Any(r => r.SessionId == session.SessionId && r.Action == "incoming"), "a ring for the call", b);

        int logoutsBefore = _server.Recorder.Requests.Count(r => r.Path.EndsWith("/logout.jsp", StringComparison.Ordinal));
        markB = b.Mark;
        var killed = RealTime.StartWatch();
        Process("kill", "-" + signal, caller.Id.ToString());
        b.WaitFor("prompt 0 ", markB); // the prompt goes away
        var gone = killed.Elapsed;
        WaitUntil(() => SessionOf(userA, userB) == null, "the session ended on the server", b);
        b.WaitFor("session idling", markB);
        if (signal == "TERM")
        {
            // A quitting caller logs out on its way down; the server lets it go after the short grace.
            Assert.Equal(0, caller.WaitForExit());
            Assert.True(_server.Recorder.Requests.Count(r => r.Path.EndsWith("/logout.jsp", StringComparison.Ordinal)) > logoutsBefore);
            Assert.True(gone < _server.Sessions.PresenceTimeout, $"the ringing stopped only after {gone.TotalSeconds:F1} s");
        }
        else Assert.True(gone >= _server.Sessions.PresenceTimeout - TimeSpan.FromSeconds(2), $"ended after {gone.TotalSeconds:F1} s");
        Assert.True(gone < _server.Sessions.PresenceTimeout + TimeSpan.FromSeconds(10), $"the ringing stopped only after {gone.TotalSeconds:F1} s");
    });

    private static void Process(string file, params string[] args) => System.Diagnostics.Process.Start(file, args)!.WaitForExit();
}
