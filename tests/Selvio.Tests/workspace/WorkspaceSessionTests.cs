/*
 * Checks how WorkspaceSessionManager keeps its sessions in step with the server's list, and how a
 * WorkspaceSession goes through a call. Parse turns a short text into a server state and Tree
 * writes the resulting sessions back as text, so the reconciliation cases compare strings. The
 * call tests begin with StartCallSession, which leaves session 7 active, and then run ExecuteCall
 * and EndCall as routines on the manual clock. Session 0 is the default session, present beside
 * the server's ones. Calls change static flags, which the harness lowers again in Dispose.
 */
using System.Globalization;
using Engine;
using SelvioTests.signalling;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.workspace;

/// <summary>The call model: reconciliation with the server's list, the default session, names, call set-up and end.</summary>
public sealed class WorkspaceSessionTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>Every session with its users and devices: "7[100:500=active 200:600=added]", by session id.</summary>
    private string Tree() => string.Join(" ", _h.Workspace.allWorkspaceSessions.Values.OrderBy(s => s.sessionid).Select(s =>
        s.sessionid + "[" + string.Join(" ", s.users.Values.SelectMany(u => u.devices.Values.Select(d => u.userid + ":" + d.deviceid + "=" + d.devicestatus))) + "]"));

    /// <summary>
    /// Sessions are separated by ";" and their parts by spaces: "7 100:500:active" is session 7
    /// with one user:device:status entry. RemoveEmptyEntries makes an empty text a list without
    /// sessions.
    /// </summary>
    private static SessionState Parse(string list) => State(list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(s =>
    {
        var parts = s.Trim().Split(' ');
        return Sess(long.Parse(parts[0], CultureInfo.InvariantCulture), parts.Skip(1).ToArray());
    }).ToArray());

    [Theory]
    // new session; a second one beside it
    [InlineData("", "7 100:500:active 200:600:added", "0[100:500=] 7[100:500=active 200:600=added]")]
    // a session missing from the list goes; the default session stays although the list never names it
    [InlineData("7 100:500:active; 8 100:500:added", "8 100:500:active", "0[100:500=] 8[100:500=active]")]
    // a user leaves, another joins after the ones kept
    [InlineData("7 100:500:active 200:600:added", "7 300:700:added 100:500:active", "0[100:500=] 7[100:500=active 300:700=added]")]
    // a device is added, another removed, a status changes
    [InlineData("7 100:500:active 200:600:added 200:601:added", "7 100:500:active 100:501:added 200:601:active", "0[100:500=] 7[100:500=active 100:501=added 200:601=active]")]
    // an empty list ends every session but the default one
    [InlineData("7 100:500:active", "", "0[100:500=]")]
    public void The_server_list_creates_updates_and_removes_sessions_users_and_devices(string before, string after, string expected)
    {
        _h.Workspace.UpdateSessionState(Parse(before));
        var kept = _h.Workspace.allWorkspaceSessions.Values.Where(s => s.sessionid != 0).ToDictionary(s => s.sessionid, s => s);
        // ToList fixes the set of objects now; evaluated after the second update, the query would
        // miss what that update removed.
        var objects = kept.Values.SelectMany(s => s.Owner.SelfAndDescendants()).ToList();
        _h.Workspace.UpdateSessionState(Parse(after));
        Assert.Equal(expected, Tree());
        foreach (var (id, session) in kept)
        {
            // Reported again: the same objects, updated in place; gone: destroyed with its users and devices.
            if (_h.Workspace.allWorkspaceSessions.TryGetValue(id, out var now)) Assert.Same(session, now);
            else Assert.True(session.Owner.IsDestroyed);
        }
        // An object that survived must not hang below a destroyed parent; one without a parent
        // passes.
        Assert.All(objects.Where(o => !o.IsDestroyed), o => Assert.False(o.Parent?.IsDestroyed ?? false));
        // A new session does no call work before it is made current.
        Assert.All(_h.Workspace.allWorkspaceSessions.Values.Where(s => s.sessionid != 0), s => Assert.False(s.Owner.ActiveSelf));
    }

    [Fact]
    public void The_default_session_takes_this_users_and_devices_ids_once_they_are_known()
    {
        Selvio.Reset();
        InitializationManager._userId = "";
        // This second manager builds its default session while the user id is still blank, so the
        // session starts with user 0 and device 0.
        var workspace = new SceneObject("Workspace2").AddComponent<WorkspaceSessionManager>();
        var offline = workspace.defaultSession!;
        Assert.Same(offline, workspace.currentSession);
        Assert.Equal("0[0:0=]", string.Join(" ", offline.users.Values.SelectMany(u => u.devices.Values.Select(d => "0[" + u.userid + ":" + d.deviceid + "=]"))));
        InitializationManager._userId = "100";
        workspace.ActivateSession(offline);
        Assert.Equal("0[0:0=]", Describe(offline)); // already active: nothing ran again
        // Only an activation that really switches the object on fills in the ids, so it has to go
        // off first. The ActivateSession before this found it active and left 0:0 in place.
        offline.Owner.SetActive(false);
        workspace.ActivateSession(offline);
        Assert.Equal("0[100:500=]", Describe(offline));
        Assert.Equal("Session-0-Offline session", offline.Owner.Name);
        Assert.Equal(new[] { "User-100" }, offline.Owner.Children.Where(c => c.GetComponent<SessionUser>() != null).Select(c => c.Name));
        Assert.Equal("Device-500", offline.users[100].devices[500].Owner.Name);
        Assert.True(workspace.IsDefaultSession());
        Assert.Equal("0", offline.GetSessionId());
        // Id -1 yields this session, which is both the default and the current one here.
        Assert.Same(offline, workspace.GetSession(-1));
        static string Describe(WorkspaceSession s) => string.Join(" ", s.users.Values.SelectMany(u => u.devices.Values.Select(d => "0[" + u.userid + ":" + d.deviceid + "=]")));
    }

    /// <summary>
    /// The answered check is true only where another device of user 100 is active and a device of
    /// another user is active as well. The third row lacks the first condition, the fifth has user
    /// 200 merely added. With no other user in the list, the name depends on whether user 100 has a
    /// second device.
    /// </summary>
    [Theory]
    [InlineData("100:500:active", "Unknown User", false)]
    [InlineData("100:500:active 100:501:added", "My Other Device", false)]
    [InlineData("100:500:active 200:600:active", "First200 Last200", false)]
    [InlineData("100:500:active 100:501:active 200:600:active", "First200 Last200", true)]
    [InlineData("100:500:active 100:501:active 200:600:added", "First200 Last200", false)]
    [InlineData("100:500:active 100:501:active 200:600:active 300:700:active", "First200 Last200, First300 Last300", true)]
    public void Names_and_the_ringers_answered_check(string devices, string others, bool answered)
    {
        var session = _h.Workspace.CreateSession(Sess(7, devices.Split(' ')));
        Assert.Equal(others, session.OtherUsersNames(Me));
        Assert.Equal(answered, session.OneOtherUserActiveOrInactive());
        // The name is looked up by device id: 500 belongs to user 100, and 999 belongs to nobody
        // and gives an empty text.
        Assert.Equal("First100 Last100", session.GetUserDisplayName(500));
        Assert.Equal("", session.GetUserDisplayName(999));
        Assert.StartsWith("[", session.ParticipantNames()[0]);
    }

    [Fact]
    public void Tokens_and_this_devices_entry()
    {
        // The list names user 100 with device 501 only, so this device, 500, has no entry yet. The
        // fourth field is the answer token.
        var session = _h.Workspace.CreateSession(Sess(7, "100:501:active:mine-other", "200:600:added:theirs"));
        Assert.Equal(200, session.UserIdWithAnswerToken("theirs"));
        // Tokens are compared with case, and 0 stands for no match.
        Assert.Equal(0, session.UserIdWithAnswerToken("THEIRS"));
        // The token of device 501 is not taken for this device's, although both belong to user
        // 100.
        Assert.Equal("", session.GetMyAnswerToken());
        // Adds the missing entry for device 500 under the existing user 100, with status "none"
        // and blank call data. The repeated call below finds it and adds nothing, so the count
        // stays at 2.
        session.CheckActivatedSession();
        var mine = session.FindDevice(500)!;
        Assert.Equal(("none", 0, 0L, ""), (mine.devicestatus, mine.calltoken, mine.lastmodified, mine.answertoken));
        Assert.Same(session.users[100], session.GetUserWithDeviceId(500));
        session.CheckActivatedSession();
        Assert.Equal(2, session.users[100].devices.Count);
    }

    /// <summary>
    /// Returns session 7 active and marked ongoing, but with no call set up; callers start
    /// ExecuteCall themselves. The statistics setting is written first so that it is in place when
    /// the call begins.
    /// </summary>
    private WorkspaceSession StartCallSession(bool saveStatistics = true)
    {
        _h.Settings.userSettings!.advancedUserSettings!.saveCallStatistics = saveStatistics;
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active", "200:600:active")));
        var session = _h.Workspace.GetSession(7)!;
        session.sessiontype = SessionType.ongoing;
        _h.Workspace.ActivateSession(session);
        return session;
    }

    [Fact]
    public void A_call_sets_up_links_audio_stamps_its_start_selects_the_camera_and_ends_with_its_statistics_file()
    {
        var session = StartCallSession();
        // This stamp comes back unchanged as the session's voiceFrameNumber once the call is set
        // up.
        LoginManager._loginServerTimeStamp = 1_700_000_000_000;
        var mic = _h.Shared.microphone!.Owner;
        Assert.False(mic.ActiveSelf);

        double started = _h.Spine.Clock.Seconds;
        _h.Run(session, session.ExecuteCall());
        // No call state arrived: the set-up went on in the first frame after 5000 ms.
        Assert.InRange(_h.Spine.Clock.Seconds - started, 5.0, 5.2);
        Assert.Equal(new[] { "7/0/default" }, WorkspaceHarness.Links(_h.Shared.audioInputLinks));
        Assert.Equal(new[] { "0/0/default", "7/0/default" }, WorkspaceHarness.Links(_h.Shared.audioOutputLinks));
        Assert.True(mic.ActiveSelf);
        Assert.Equal((true, true), (InitializationManager._isCall, InitializationManager.callActive));
        Assert.NotEqual(0, NetworkStatistics.OperationMode & (int)NETWORKSTAT_OPERATIONMODE.ONCALL);
        Assert.Equal(MediaGroup.Call, session.sessionResources!.mediaGroup);
        // The start stamp still shows second 22 after a set-up of 5 s, so it was taken before the
        // wait for the call state.
        Assert.Equal("2024-03-08-FRIDAY-14-03-22s", session.sessionResources.mediaGroupCallStartTimestamp);
        Assert.Equal(ContextType.Camera, session.contextManager!.SelectedContext!.contextType);
        Assert.Equal(1_700_000_000_000, session.voiceFrameNumber);
        Assert.True(session.onlineResources!.Owner.ActiveSelf);
        Assert.False(session.canvas_BG!.ActiveSelf);
        string file = session.callStatisticsExportFilePath;
        Assert.Equal(_h.ExportRoot + "/CALL-2024-03-08-FRIDAY-14-03-22s/Statistics/STATISTICS-2024-03-08-FRIDAY-14-03-22s-CALL-0001.txt", file);

        bool? ended = null;
        // endCall is static, so the handler is removed in the finally block even when the routine
        // fails; otherwise it would keep receiving events from other tests.
        WorkspaceSession.endCall += OnEnd;
        try
        {
            _h.Seconds(60);
            // The routine runs on the workspace manager, so it does not depend on the session's
            // object, which EndCall switches off.
            _h.Run(_h.Workspace, session.EndCall());
        }
        finally
        {
            WorkspaceSession.endCall -= OnEnd;
        }
        // ended is nullable and Assert.False rejects null, so this also proves that the event was
        // raised.
        Assert.False(ended);
        Assert.Equal((false, false), (InitializationManager._isCall, InitializationManager.callActive));
        Assert.Equal(0, NetworkStatistics.OperationMode & (int)NETWORKSTAT_OPERATIONMODE.ONCALL);
        Assert.False(session.Owner.ActiveSelf);
        Assert.Empty(WorkspaceHarness.Links(_h.Shared.audioInputLinks));
        Assert.Equal(new[] { "0/0/default" }, WorkspaceHarness.Links(_h.Shared.audioOutputLinks));
        // The call began at 14:03:22; 5 s of set-up and 60 s of talk lead to 14:04:27.
        Assert.Equal("Call started: 2024-03-08-FRIDAY-14-03-22s\nCall ended: 2024-03-08-FRIDAY-14-04-27s", File.ReadAllText(file));
        // Where it went is a notice, not an error.
        Assert.Contains(("Call statistics saved to Selvio Media Exports!\nFile: " + file, 8f, false), _h.Notifications);
        Assert.DoesNotContain(_h.Errors, e => e.Text?.Contains(file) == true);
        // The microphone closes 1.5 s after its last holder let go; the playback keeps its default holder.
        Assert.True(mic.ActiveSelf);
        _h.Seconds(1.6);
        Assert.False(mic.ActiveSelf);
        Assert.True(_h.Shared.audioPlayback!.Owner.ActiveSelf);
        // A second save in the same call writes nothing: the path was cleared.
        File.Delete(file);
        session.SaveCallStatistics();
        Assert.False(File.Exists(file));
        void OnEnd(bool isCall) => ended = isCall;
    }

    [Fact]
    public void A_call_without_an_export_root_tells_the_user_and_writes_no_statistics()
    {
        _h.Settings.userSettings!.mediaExportRootFolder = "";
        var session = StartCallSession();
        // Run fails if the routine does not end, so this also shows that a missing export root
        // does not stop the set-up.
        _h.Run(session, session.ExecuteCall());
        Assert.Contains(("File export path not set in the User Settings", 5f, false), _h.Errors);
        Assert.Equal("", session.callStatisticsExportFilePath);
    }

    [Fact]
    public void A_running_call_is_not_set_up_twice_and_an_end_without_a_call_only_switches_off()
    {
        var session = StartCallSession();
        // With the flag already up, ExecuteCall takes the call for running: no microphone link is
        // made and the media group stays Offline.
        InitializationManager._isCall = true;
        _h.Run(session, session.ExecuteCall());
        Assert.True(session.onlineResources!.Owner.ActiveSelf);
        Assert.Empty(WorkspaceHarness.Links(_h.Shared.audioInputLinks));
        Assert.Equal(MediaGroup.Offline, session.sessionResources!.mediaGroup);

        InitializationManager._isCall = false;
        // The mode bit is set by hand while the call flag is down, to show that EndCall clears it
        // even when there is no call to end.
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.ONCALL);
        int raised = 0;
        WorkspaceSession.endCall += OnEnd;
        try
        {
            _h.Run(_h.Workspace, session.EndCall());
        }
        finally
        {
            WorkspaceSession.endCall -= OnEnd;
        }
        Assert.Equal(1, raised);
        Assert.False(session.Owner.ActiveSelf);
        Assert.Equal(0, NetworkStatistics.OperationMode & (int)NETWORKSTAT_OPERATIONMODE.ONCALL);
        Assert.True(session.onlineResources.Owner.ActiveSelf); // left as it was
        void OnEnd(bool _) => raised++;
    }

    [Fact]
    public void A_call_state_read_early_ends_the_wait_at_once()
    {
        var session = StartCallSession(saveStatistics: false);
        var reader = session.onlineResources!.getLocalState!;
        // Started directly instead of through _h.Run, because the test has to step in while the
        // routine is waiting.
        var routine = session.StartRoutine(session.ExecuteCall());
        // Three frames are 0.06 s, far from the 5 s limit, so the routine can end below only
        // because initialStateRead was set.
        _h.Frames(3, 0.02);
        Assert.False(routine.IsDone);
        reader.initialStateRead = true;
        _h.Frames(3, 0.02);
        Assert.True(routine.IsDone);
        Assert.True(InitializationManager._isCall);
    }
}
