using SelvioDevServer.Sessions;

namespace SelvioTests.devserver;

/// <summary>
/// A call nobody has joined any more ends with its invitations: when its caller quits, goes silent for the
/// presence time-out (killed), logged out and did not come back within the grace, or its ringer gave up.
/// </summary>
public class PresenceTests
{
    private long _now = 1_000_000;
    private readonly DevSessions _model;

    public PresenceTests()
    {
        _model = new DevSessions { Clock = () => _now };
        _model.AddUser(1, "Ada", "A", "+491", 11);
        _model.AddUser(2, "Bo", "B", "+492", 22);
    }

    private void Pass(TimeSpan time) => _now += (long)time.TotalMilliseconds;

    private bool Ringing(long sid) => _model.SessionsOf(2).Any(s => s.Session.SessionId == sid);

    [Theory]
    [InlineData("quit")]
    [InlineData("killed")]
    [InlineData("logged out")]
    [InlineData("rang out")]
    public async Task The_callee_stops_ringing_when_the_caller_is_gone(string how)
    {
        var sid = _model.Create(1, 11, 2).SessionId;
        await _model.WaitForEvents(22, forceDelivery: true, CancellationToken.None); // the invitation's event
        switch (how)
        {
            case "quit":
                Assert.Equal(SessionAnswer.Done, _model.Quit(sid, 1, 11, 0, false, 0));
                break;
            case "killed":
                Pass(_model.PresenceTimeout - TimeSpan.FromSeconds(1));
                _model.Heartbeat(2, 22); // the callee's own heartbeat changes nothing
                Assert.False(_model.EndAbsent());
                Assert.True(Ringing(sid));
                Pass(TimeSpan.FromSeconds(2));
                Assert.True(_model.EndAbsent());
                break;
            case "logged out":
                _model.LoggedOut(11);
                Pass(_model.LogoutGrace - TimeSpan.FromMilliseconds(500));
                Assert.False(_model.EndAbsent());
                Pass(TimeSpan.FromSeconds(1));
                Assert.True(_model.EndAbsent());
                break;
            case "rang out":
                // The caller's ringer gives up after its last ring: nobody answered, and the call ends.
                for (var ring = 0; ring < 9; ring++) Assert.NotNull(_model.Ring(1, new DevRing("incoming", ring, sid, "url")));
                Assert.True(Ringing(sid));
                Assert.NotNull(_model.Ring(1, new DevRing("hangup", 9, sid, null)));
                break;
        }
        Assert.False(Ringing(sid));
        Assert.Null(_model.Session(sid));
        var events = await _model.WaitForEvents(22, forceDelivery: true, CancellationToken.None);
        Assert.Contains(events, e => e.Type == "updatesession" && e.Content == sid.ToString());
    }

    [Fact]
    public void Heartbeats_and_a_quick_login_again_keep_a_device_in_its_call()
    {
        var sid = _model.Create(1, 11, 2).SessionId;
        Assert.Equal(SessionAnswer.Done, _model.Accept(sid, 2, 22));
        for (int i = 0; i < 40; i++)
        {
            Pass(TimeSpan.FromSeconds(1));
            _model.Heartbeat(1, 11);
            _model.Heartbeat(2, 22);
            if (i == 10) _model.LoggedOut(11);
            if (i == 11) _model.Heard(11); // logged in again within the grace
            Assert.False(_model.EndAbsent());
        }
        // One side killed: the other stays in the call alone and sees the change.
        Pass(_model.PresenceTimeout + TimeSpan.FromSeconds(1));
        _model.Heartbeat(2, 22);
        Assert.True(_model.EndAbsent());
        Assert.Equal(new long[] { 22 }, _model.DevicesInCall(sid));
    }

    [Fact]
    public void The_ringers_hang_up_after_an_answer_leaves_the_call_and_withdraws_only_who_did_not_answer()
    {
        _model.AddUser(3, "Cy", "C", "+493", 33);
        var sid = _model.Create(1, 11, 2).SessionId;
        Assert.Equal(SessionAnswer.Done, _model.AddUser(sid, 1, 3));
        Assert.Equal(SessionAnswer.Done, _model.Accept(sid, 2, 22));
        Assert.NotNull(_model.Ring(1, new DevRing("hangup", 3, sid, null)));
        Assert.Equal(new long[] { 11, 22 }, _model.DevicesInCall(sid).Order());
        Assert.DoesNotContain(_model.SessionsOf(3), s => s.Session.SessionId == sid);
    }
}
