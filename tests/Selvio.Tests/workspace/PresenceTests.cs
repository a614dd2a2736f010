/*
 * Checks how the presence monitor decides whether other participants are in the call and what it
 * tells the user. The first class puts status records into the monitor by hand and calls its
 * checks directly, so each missed or advanced timestamp is exact. The second lets the same monitor
 * run on heartbeat answers from a DevServer and waits for the messages of joining, dropping out
 * and returning. Both touch the static LIVE flag of NetworkStatistics and have to clear it
 * afterwards.
 */
using SelvioTests.signalling;
using SelvioTests.transport;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.workspace;

/// <summary>The presence monitor's checks, and its messages from heartbeat answers of the DevServer.</summary>
public sealed class PresenceTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();
    private readonly OnlineStatusManager _monitor;

    public PresenceTests()
    {
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active", "200:600:active", "300:700:active")));
        _monitor = _h.Workspace.GetSession(7)!.onlineResources!.onlineStatusManager!;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Adds a record for a device id straight to the monitor's list; its timestamp is advanced by
    /// the tests.
    /// </summary>
    private OnlineStatus Record(long id)
    {
        var status = new OnlineStatus { id = id };
        _monitor.onlineStateList.Add(status);
        return status;
    }

    /// <summary>One check; what the user was told, as "n:text" (errors with "!" when they sound).</summary>
    private string Check(OnlineStatus status, bool progress)
    {
        if (progress) status.timestamp++;
        // Both logs are emptied before the check, so the returned text holds what this one check
        // said.
        _h.Notifications.Clear();
        _h.Errors.Clear();
        bool present = _monitor.CheckParticipantIsPresent(status);
        var told = _h.Notifications.Where(n => n.Text != null).Select(n => n.Text)
            .Concat(_h.Errors.Where(e => e.Text != null).Select(e => e.Text + (e.Sound ? "!" : "")));
        return (present ? "+" : "-") + string.Join("|", told);
    }

    [Fact]
    public void A_silent_participant_warns_from_the_fifth_check_and_is_absent_from_the_tenth()
    {
        var bea = Record(600);
        // A participant who has never made progress is joining, not lost, so this gives no network
        // warning.
        Assert.Equal("-Joining call...", Check(bea, false));
        Assert.Equal("+Joined call with First200 Last200", Check(bea, true));
        // Twelve misses in a row: 1 to 4 are silent, 5 to 9 warn but still count as present, 10
        // turns absent with a sound, 11 and 12 repeat the message silently.
        var seen = Enumerable.Range(1, 12).Select(_ => Check(bea, false)).ToArray();
        Assert.Equal(new[]
        {
            "+", "+", "+", "+",
            "+First200 Last200 may have network problems", "+First200 Last200 may have network problems",
            "+First200 Last200 may have network problems", "+First200 Last200 may have network problems",
            "+First200 Last200 may have network problems",
            "-Waiting for First200 Last200 to reconnect!",
            "-Waiting for First200 Last200 to reconnect", "-Waiting for First200 Last200 to reconnect",
        }, seen);
        // A single advance is enough to return, and it sets the miss count back to 0.
        Assert.Equal("+First200 Last200 has reconnected", Check(bea, true));
        Assert.Equal(0, bea.failedConnectionsCount);
        // After fewer than 10 misses progress says nothing.
        Check(bea, false);
        Check(bea, false);
        Assert.Equal("+", Check(bea, true));
    }

    [Fact]
    public void The_cycle_drops_departed_devices_and_counts_only_other_devices()
    {
        var me = Record(SessionFixtures.ThisDevice);
        // Device 999 is not in session 7, so the cycle removes its record.
        var gone = Record(999);
        // This device's own progress must not make the call look attended.
        me.timestamp = 5;
        _monitor.RunCheck();
        Assert.DoesNotContain(gone, _monitor.onlineStateList);
        Assert.False(_monitor.otherPartyOnlineInCall);
        Assert.Equal(0, NetworkStatistics.OperationMode & (int)NETWORKSTAT_OPERATIONMODE.LIVE);

        var cy = Record(700);
        _monitor.RunCheck(); // first sight of cy: no progress yet, "Joining call..."
        Assert.False(_monitor.IsOtherPartyOnline());
        cy.timestamp = 10;
        _monitor.RunCheck();
        Assert.True(_monitor.IsOtherPartyOnline());
        Assert.NotEqual(0, NetworkStatistics.OperationMode & (int)NETWORKSTAT_OPERATIONMODE.LIVE);
        // With 999 gone, the list is this device at 0 and 700 at 1. An id without a record gives 0
        // as well.
        Assert.Equal(1, _monitor.GetOnlineStatusListPosition(700));
        Assert.Equal(0, _monitor.GetOnlineStatusListPosition(12345));
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE);
    }
}

/// <summary>Presence from the heartbeat answers of a DevServer in which the other device stops and resumes its heartbeats.</summary>
public sealed class PresenceFromHeartbeatTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly OnlineSessionsHarness _o;

    public PresenceFromHeartbeatTests(DevServerFixture server) => _o = new OnlineSessionsHarness(server);

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into other tests.
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE);
        _o.Dispose();
    }

    [Fact]
    public void Joining_dropping_out_and_coming_back_are_told_as_the_heartbeats_say()
    {
        var model = _o.Server.Server.Sessions;
        // User 100 calls from device 500 and user 200 accepts on device 600. The local session
        // below reuses the server's session id, so the heartbeat answers refer to the same call.
        var call = model.Create(100, 500, 200);
        model.Accept(call.SessionId, 200, 600);
        var h = _o.H;
        var session = h.Workspace.CreateSession(Sess(call.SessionId, "100:500:active", "200:600:active"));
        h.Workspace.ActivateSession(session);
        var online = session.onlineResources!;
        // Only the presence monitor of the online components runs here.
        foreach (var c in online.Owner.GetComponents<Engine.Behaviour>())
            if (c is not OnlineStatusManager) c.Enabled = false;
        online.Owner.SetActive(true);
        // The login flag is set before the heartbeat component is added and begins its work.
        h.Init._isLoggedin = true;
        new Engine.SceneObject("Heartbeat", h.Root).AddComponent<Heartbeat>();
        var monitor = online.onlineStatusManager!;

        bool beeBeats = true;
        // Frame time runs ahead of the loopback requests, which are answered in real time: on a busy machine a
        // heartbeat's answer may come frames later. Each phase runs its frame time, then on until it was told.
        void RunFor(double seconds, Func<bool> told)
        {
            double until = h.Clock.Seconds + seconds;
            _o.RunUntil(() =>
            {
                // Beats for the other device directly in the server's model on every pass, until
                // beeBeats is cleared.
                if (beeBeats) model.Heartbeat(200, 600);
                return h.Clock.Seconds >= until && told();
            });
        }

        // Messages pile up over the phases, but each phase waits for a text that no earlier phase
        // produces, so an old message can't end the wait.
        RunFor(4, () => h.Notifications.Contains("Joined call with First200 Last200"));
        Assert.True(monitor.otherPartyOnlineInCall);
        beeBeats = false;
        // The wait is for the error with sound, which marks the change to absent; the soundless
        // warning must have come before it.
        RunFor(13, () => h.Errors.Contains(("Waiting for First200 Last200 to reconnect", true)));
        Assert.Contains(("First200 Last200 may have network problems", false), h.Errors);
        Assert.False(monitor.otherPartyOnlineInCall);
        beeBeats = true;
        RunFor(3, () => h.Notifications.Contains("First200 Last200 has reconnected"));
        Assert.True(monitor.otherPartyOnlineInCall);
    }
}
