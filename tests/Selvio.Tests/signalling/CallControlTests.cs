/*
 * Drives the session manager, the ringer and deep links against a local server, then checks what
 * the server recorded and which messages the user got. Run carries one manager routine to its end,
 * while RunUntil goes on until a condition holds. xUnit builds a new harness for each test but
 * shares the server fixture across the class, so tests that look for a new session first note the
 * ids already listed and quit the session they caused.
 */
using Engine;
using System.Text;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>Call requests against the DevServer: retries, codes, phone-number calls and the ringer.</summary>
public class CallControlTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly OnlineSessionsHarness _o;
    private SessionsHarness H => _o.H;

    public CallControlTests(DevServerFixture server) => _o = new OnlineSessionsHarness(server);

    public void Dispose() => _o.Dispose();

    [Fact]
    public void Code_0_is_sent_five_times_then_given_up()
    {
        // Code 0 is scripted for five replies, so a sixth attempt would show up in the request
        // count below.
        _o.Server.Server.Sessions.ScriptError("sessioncreate", 0, 5);
        _o.Run(H.Manager.SessionCreate(200));
        Assert.Equal(5, _o.Count("/sessionmanager/sessioncreate"));
        Assert.Contains(H.Errors, e => e.Text == "Unable to call, try again");
        Assert.False(H.Manager.expectingNotificationRing);
    }

    [Theory]
    [InlineData("sessionaccept", 17, "Group call maximum active participants limit reached!")]
    [InlineData("sessionactivate", 17, "Group call maximum active participants limit reached!")]
    [InlineData("sessionadduser", 14, "Group call maximum invited participants limit reached!")]
    public void Limit_codes_show_their_messages(string operation, int code, string message)
    {
        _o.Server.Server.Sessions.ScriptError(operation, code);
        // The default arm serves sessionadduser; a row with another operation needs its own arm,
        // or it would run SessionAdd.
        _o.Run(operation switch
        {
            "sessionaccept" => H.Manager.SessionAccept(1),
            "sessionactivate" => H.Manager.SessionActivate(1),
            _ => H.Manager.SessionAdd(200, 1),
        });
        Assert.Contains((message, true), H.Errors);
        // A single request shows that these codes, unlike code 0, are not retried.
        Assert.Equal(1, _o.Count("/sessionmanager/" + operation));
    }

    [Fact]
    public void Calling_a_registered_number_creates_a_session_that_rings_the_callee()
    {
        var earlier = _o.Server.Server.Sessions.Sessions.Select(s => s.SessionId).ToHashSet();
        _o.Run(H.Manager.PhoneNumberCall("+4915100000002"));
        var session = Assert.Single(_o.Server.Server.Sessions.Sessions, s => !earlier.Contains(s.SessionId));
        try
        {
            Assert.Contains(session.Members, m => m is { UserId: 100, DeviceId: 500, Status: "active" });
            Assert.Contains(session.Members, m => m is { UserId: 200, DeviceId: 600, Status: "added" });
            Assert.True(H.Manager.expectingNotificationRing);
            // The plus sign has to travel as %2B, since a bare '+' in a query is commonly read as
            // a space.
            Assert.Equal("?phone=%2B4915100000002", _o.Server.Server.Recorder.Last("connectbyphonenumber.jsp")!.Query);
        }
        finally
        {
            // The class's server is shared: the call ends for both sides.
            _o.Server.Server.Sessions.Quit(session.SessionId, 100, 500, 0, true, 0);
            _o.Server.Server.Sessions.Quit(session.SessionId, 200, 600, 0, true, 0);
        }
    }

    [Fact]
    public void An_invalid_number_reopens_the_keypad()
    {
        var keypad = new List<(bool, int)>();
        // The event is static, so Record is taken off in the finally block even when the call
        // throws; otherwise keypad events of later tests would still reach this list.
        CoreEventKeypadClass.coreEventKeypad += Record;
        try
        {
            _o.Run(H.Manager.PhoneNumberCall("+12"));
        }
        finally
        {
            CoreEventKeypadClass.coreEventKeypad -= Record;
        }
        Assert.Contains(("Invalid mobile phone number, use valid international format", true), H.Errors);
        // The keypad is hidden with state -1 and then shown with state 1. Comparing the whole list
        // fixes the order and rules out further events.
        Assert.Equal(new[] { (false, -1), (true, 1) }, keypad);
        void Record(bool visible, int state) => keypad.Add((visible, state));
    }

    [Fact]
    public void Inviting_twice_says_already_sent()
    {
        _o.Run(H.Manager.InviteUser(4242));
        _o.Run(H.Manager.InviteUser(4242));
        Assert.Equal(new[] { "Selvio invitation sent", "Selvio invitation already sent" }, H.Notifications.ToArray());
    }

    [Fact]
    public void The_ringer_sends_nine_rings_and_one_hang_up_when_nobody_answers()
    {
        H.Poll(SessionFixtures.State(SessionFixtures.Sess(77, "100:500:active", "200:600:added"))); // outgoing, callee not answering
        H.Ringer.StartRing(77);
        _o.RunUntil(() => H.Ringer.ringRoutineHandle is { IsDone: true });
        var rings = _o.Server.Server.Sessions.Rings.Where(r => r.SessionId == 77).ToList();
        Assert.Equal(10, rings.Count);
        // The counters run from 0 to 9 without a gap: 0 to 8 belong to the incoming rings and 9 to
        // the hang-up, which carries no token URL.
        Assert.Equal(Enumerable.Range(0, 10), rings.Select(r => r.RingCounter));
        Assert.All(rings.Take(9), r => Assert.Equal(("incoming", 77L), (r.Action, r.SessionId)));
        Assert.Equal("hangup", rings[9].Action);
        Assert.Null(rings[9].HangupTokenUrl);
        // The Base64 text arrives whole: its '+', '/' and '=' are escaped in the query.
        string expected = InitializationManager._binaryPath + "/notification/hangup?answertoken=";
        Assert.All(rings.Take(9), r => Assert.Equal(expected, Encoding.UTF8.GetString(Convert.FromBase64String(r.HangupTokenUrl!))));
    }

    [Fact]
    public void Stopping_the_ringer_sends_one_hang_up_at_once()
    {
        H.Ringer.StartRing(78);
        // The first ring must be on the server before StopRing, as the final list expects one
        // "incoming" ahead of the hang-up.
        _o.RunUntil(() => _o.Server.Server.Sessions.Rings.Count(r => r.SessionId == 78) == 1);
        H.Ringer.StopRing();
        _o.RunUntil(() => _o.Server.Server.Sessions.Rings.Count(r => r.SessionId == 78) == 2);
        // Running the clock past 30 seconds gives a ringer that had not stopped time to send more,
        // which the exact list below would catch.
        _o.RunUntil(() => H.Clock.Seconds > 30);
        Assert.Equal(new[] { "incoming", "hangup" }, _o.Server.Server.Sessions.Rings.Where(r => r.SessionId == 78).Select(r => r.Action));
    }

    /// <summary>
    /// The rows fix a precedence: sid 0 gives an empty query whatever else is set; after that a
    /// non-zero user wins, then allMine, then a non-zero device. With sid 9, user 5, device 6 and
    /// allMine true, only uninviteuserid=5 follows the sid.
    /// </summary>
    [Theory]
    [InlineData(0L, 5L, 6L, true, "")]
    [InlineData(9L, 5L, 6L, true, "?sid=9&uninviteuserid=5")]
    [InlineData(9L, 0L, 6L, true, "?sid=9&quitmydevices=true")]
    [InlineData(9L, 0L, 6L, false, "?sid=9&deviceid=6")]
    [InlineData(9L, 0L, 0L, false, "?sid=9")]
    public void Quit_parameters(long sid, long user, long device, bool allMine, string expected) =>
        Assert.Equal(expected, SessionManager.QuitParameters(sid, user, device, allMine));

    [Fact]
    public void Thirty_links_in_one_second_place_one_automatic_call_and_the_rest_are_refused_with_a_message()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        H.Init._sessionManager = H.Manager;
        // The class's server is shared: a call another test placed may still be listed there.
        var earlier = _o.Server.Server.Sessions.Sessions.Select(s => s.SessionId).ToHashSet();
        // The JSON is escaped as a whole so that its quotes, braces and plus sign survive inside
        // the link. The ticketid differs for each i, so no two links are the same string.
        string Link(int i) => "zuruvidez://" + Uri.EscapeDataString("{\"crmlaunch\":{\"phonenumber\":\"+4915100000002\",\"ticketid\":\"" + i + "\"}}");

        for (int i = 0; i < 30; i++)
        {
            Application.RaiseDeepLink(Link(i));
            // Thirty frames of 1/30 s, one for each link, make up the second in the test's name.
            H.Loop.RunFrames(1, 1.0 / 30);
            RealTime.Pass(2, "the links come in frame by frame while the loopback server answers in real time");
        }
        _o.RunUntil(() => _o.Count("/sessionmanager/sessioncreate") >= 1);
        // The extra clock time lets a second automatic call, if there were one, reach the server
        // before the counts are checked.
        _o.RunUntil(() => H.Clock.Seconds > 10);

        Assert.Equal(1, _o.Count("connectbyphonenumber.jsp"));
        Assert.Equal(1, _o.Count("/sessionmanager/sessioncreate"));
        var session = Assert.Single(_o.Server.Server.Sessions.Sessions, s => !earlier.Contains(s.SessionId));
        // The fixture's server is shared: the call ends for both sides.
        _o.Server.Server.Sessions.Quit(session.SessionId, 100, 500, 0, true, 0);
        _o.Server.Server.Sessions.Quit(session.SessionId, 200, 600, 0, true, 0);
        int refused = H.Errors.Count(e => e.Text!.StartsWith("A call from a link is already under way", StringComparison.Ordinal));
        // One of the 30 links placed the call, which leaves 29 refusals.
        Assert.Equal(29, refused);
        Assert.Single(H.Errors, e => e.Text == "Automatic call to: +4915100000002");
    }
}
