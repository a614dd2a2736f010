/*
 * Checks the client's two background exchanges with the server: the heartbeat that proves the link
 * is live, and the long poll that fetches global events. Paced tests log the client in, add the
 * component and run frames until the harness clock or a request count reaches a target. Back-off
 * tests leave it logged out and run a single heartbeat routine by hand, so the elapsed clock time
 * is the wait of that one call. Others call the static presence and liveness code directly. The
 * static hooks and the shared server's hold time are put back afterwards, since later tests would
 * otherwise inherit them.
 */
using SelvioDevServer.Faults;
using SelvioDevServer.Sessions;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>Heartbeat pacing, its cap and back-off, presence, and the global-event long poll.</summary>
public class HeartbeatAndEventTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly OnlineSessionsHarness _o;
    /// <summary>
    /// The server is shared by the tests of this class, so its hold time is remembered here and
    /// restored on dispose.
    /// </summary>
    private readonly TimeSpan _holdTime;
    private SessionsHarness H => _o.H;

    public HeartbeatAndEventTests(DevServerFixture server)
    {
        _o = new OnlineSessionsHarness(server);
        _holdTime = server.Server.Sessions.EventHoldTime;
    }

    public void Dispose()
    {
        GlobalEventManager.SpeedBurst = null;
        _o.Server.Server.Sessions.EventHoldTime = _holdTime;
        _o.Dispose();
    }

    /// <summary>
    /// The login flag is set before the component exists, so its first frame already sees the
    /// intended state. With false, nothing is sent until a test runs the routine itself.
    /// </summary>
    private Heartbeat AddHeartbeat(bool loggedIn)
    {
        H.Init._isLoggedin = loggedIn;
        return new Engine.SceneObject("Heartbeat", H.Root).AddComponent<Heartbeat>();
    }

    [Fact]
    public void Heartbeats_go_out_about_once_a_second_and_mark_the_link_live()
    {
        AddHeartbeat(true);
        // Stopping half way between two beats leaves room for either count: 5.5 s at one per
        // second gives 5, or 6 if one goes out at once.
        _o.RunUntil(() => H.Clock.Seconds >= 5.5);
        int sent = _o.Count("setheartbeat.jsp");
        Assert.InRange(sent, 5, 6);
        Assert.True(Heartbeat.IsReceivingHeartBeat());
        Assert.True(_o.Server.Server.Sessions.LastHeard(500) > 0);
    }

    [Fact]
    public void At_most_four_heartbeats_are_in_flight_when_the_server_stops_answering()
    {
        // Stalled requests never complete, so none frees its place. After 8 s an uncapped sender
        // would have made about 8 requests; the cap holds both the server's count and the client's
        // own at 4.
        _o.Server.Server.Faults.Add("setheartbeat.jsp", DevServerFault.Stall(), 100);
        var heartbeat = AddHeartbeat(true);
        _o.RunUntil(() => H.Clock.Seconds >= 8);
        Assert.Equal(4, _o.Count("setheartbeat.jsp"));
        Assert.Equal(4, heartbeat.setHeartBeatRequestCount);
        Assert.False(Heartbeat.IsReceivingHeartBeat());
    }

    /// <summary>
    /// The wait depends on the failures counted before this one: 5 s for none or one, 2 s for two,
    /// 1 s from three on. The counter goes up by one in each case.
    /// </summary>
    [Theory]
    [InlineData(0, 5.0)]
    [InlineData(1, 5.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 1.0)]
    [InlineData(4, 1.0)]
    public void A_null_response_backs_off_before_it_counts(int failures, double wait)
    {
        InitializationManager._jspPath = "https://127.0.0.1:1/pelmoric/pages/"; // nothing listens: no response
        var heartbeat = AddHeartbeat(false); // no pacing: one heartbeat by hand
        heartbeat.setheartbeatFailCount = failures;
        double start = H.Clock.Seconds;
        // Short frames of 5 ms keep the overshoot of the wait well below the 0.5 s tolerance.
        _o.Run(heartbeat.SetHeartBeat(), frameSeconds: 0.005);
        Assert.InRange(H.Clock.Seconds - start, wait, wait + 0.5);
        Assert.Equal(failures + 1, heartbeat.setheartbeatFailCount);
    }

    [Fact]
    public void The_sixth_null_response_goes_to_recovery_and_resets_the_counts()
    {
        InitializationManager._jspPath = "https://127.0.0.1:1/pelmoric/pages/";
        var heartbeat = AddHeartbeat(false);
        // Five failures are already counted, so this call is the sixth. The 99 is only a non-zero
        // start value that makes the reset of the send attempt visible.
        heartbeat.setheartbeatFailCount = 5;
        heartbeat.lastHeartBeatSendAttempt = 99;
        _o.Run(heartbeat.SetHeartBeat());
        Assert.Equal((0, 0, 0L), (heartbeat.setheartbeatFailCount, heartbeat.setHeartBeatRequestCount, heartbeat.lastHeartBeatSendAttempt));
    }

    [Fact]
    public void The_link_counts_as_live_for_just_under_three_seconds()
    {
        H.Init._timeWhenLastSuccesfullHeartbeat = UnixTime.Milliseconds() - 2999;
        Assert.True(Heartbeat.IsReceivingHeartBeat());
        H.Init._timeWhenLastSuccesfullHeartbeat = UnixTime.Milliseconds() - 3000;
        Assert.False(Heartbeat.IsReceivingHeartBeat());
    }

    [Fact]
    public void A_reply_creates_presence_records_for_new_parties_and_shifts_known_ones()
    {
        var presence = H.Workspace.currentSession!.onlineResources!.onlineStatusManager!;
        Heartbeat.UpdatePresence("{\"heartbeats\":[{\"id\":600,\"timestamp\":10}]}");
        Assert.True(presence.FindOnlineStatus(600, out var status));
        Assert.Equal((true, 10L, 0L), (status!.newparty, status.timestamp, status.oldtimestamp));
        // The second reply moves 10 into the old timestamp and stores 20 in the same record, which
        // is why the status found earlier can be checked again. The surrounding blanks must not
        // disturb parsing.
        Heartbeat.UpdatePresence(" {\"heartbeats\":[{\"id\":600,\"timestamp\":20}]} ");
        Assert.Equal((20L, 10L), (status.timestamp, status.oldtimestamp));
        // Blank and unparsable replies must neither throw nor add a record, so party 600 stays the
        // only one.
        Heartbeat.UpdatePresence("   ");
        Heartbeat.UpdatePresence("not json");
        Assert.Single(presence.onlineStateList);
    }

    [Fact]
    public void The_first_poll_forces_delivery_and_the_next_one_waits()
    {
        // A poll without forced delivery is held open by the server; 300 ms lets the test get past
        // it quickly.
        _o.Server.Server.Sessions.EventHoldTime = TimeSpan.FromMilliseconds(300);
        H.Init._isLoggedin = true;
        var events = new Engine.SceneObject("Events", H.Root).AddComponent<GlobalEventManager>();
        _o.RunUntil(() => _o.Count("/globalevent/getglobalevent") >= 2);
        var queries = _o.Server.Server.Recorder.Requests.Where(r => r.Path.EndsWith("getglobalevent", StringComparison.Ordinal)).Select(r => r.Query).ToList();
        Assert.Equal("?forcedelivery=True", queries[0]);
        Assert.Equal("?forcedelivery=False", queries[1]);
        events.Owner.SetActive(false);
        events.Owner.SetActive(true);
        Assert.False(events.forceGlobalEventDelivery); // switching off and on keeps it
        Assert.True(events._firstUpdateSession);
    }

    [Fact]
    public void Two_session_updates_in_one_batch_rerun_the_session_stage_once()
    {
        // The hooks are static and stand in for the real reactions, so the test can count calls
        // without starting a session stage or a download.
        int bursts = 0;
        GlobalEventManager.SpeedBurst = () => bursts++;
        var joined = new List<string>();
        long downloadedFrom = 0;
        int downloads = 0;
        GlobalEventManager.QueueUserThatJoined = joined.Add;
        GlobalEventManager.StartContactsDownload = t => { downloads++; downloadedFrom = t; };
        try
        {
            var model = _o.Server.Server.Sessions;
            // The events are queued before the poller exists, so its first poll can fetch all four
            // as one batch.
            model.RaiseForDevice(500, new DevGlobalEvent("200", "updatesession", "7", 1));
            model.RaiseForDevice(500, new DevGlobalEvent("200", "updatesession", "7", 2));
            model.RaiseForDevice(500, new DevGlobalEvent("300", "updatecontacts", "Cy C", 5));
            model.RaiseForDevice(500, new DevGlobalEvent("400", "updatecontacts", "Di D", 6));
            H.Init._isLoggedin = true;
            var events = new Engine.SceneObject("Events", H.Root).AddComponent<GlobalEventManager>();
            _o.RunUntil(() => bursts > 0);
            Assert.Equal(1, bursts);
            Assert.False(events._firstUpdateSession);
            Assert.Equal(new[] { "Cy C", "Di D" }, joined);
            // Two contact updates with times 5 and 6 lead to one download that starts from the
            // earlier time; starting from 6 would skip the first contact.
            Assert.Equal((1, 5L), (downloads, downloadedFrom));
        }
        finally
        {
            GlobalEventManager.QueueUserThatJoined = null;
            GlobalEventManager.StartContactsDownload = null;
        }
    }
}
