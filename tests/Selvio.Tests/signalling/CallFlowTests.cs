using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>
/// A whole call over the DevServer with this client on one side and the other account driven on the
/// server's model: polls classify what the server holds, and the transitions move the call flags.
/// </summary>
public class CallFlowTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly OnlineSessionsHarness _o;
    private SessionsHarness H => _o.H;

    public CallFlowTests(DevServerFixture server) => _o = new OnlineSessionsHarness(server);

    public void Dispose() => _o.Dispose();

    private void Poll() => _o.Run(H.Manager.CheckSessionState());

    [Fact]
    public void Calling_out_ringing_answered_and_ended()
    {
        var model = _o.Server.Server.Sessions;
        _o.Run(H.Manager.SessionCreate(200));
        Poll();
        var session = model.Sessions.Single(s => s.Members.Any(m => m.UserId == 100));
        Assert.Equal(SessionType.outgoing, H.CurrentType);
        Assert.Contains("Calling Bea B", H.Notifications);
        _o.RunUntil(() => model.Rings.Any(r => r.SessionId == session.SessionId));

        model.Accept(session.SessionId, 200, 600);
        Poll();
        Assert.Equal(SessionType.ongoing, H.CurrentType);
        Assert.True(H.Init._toCall);
        _o.RunUntil(() => model.Rings.Any(r => r.SessionId == session.SessionId && r.Action == "hangup"));

        _o.Run(H.Manager.EndCall());
        Assert.DoesNotContain(model.Session(session.SessionId)?.Members ?? new(), m => m.UserId == 100);
        Poll();
        Assert.False(H.Init._toCall);
        Assert.Contains("Call with Bea B ended...", H.Notifications);
        Assert.Same(H.Workspace.defaultSession, H.Workspace.currentSession);
    }

    [Fact]
    public void An_incoming_call_prompts_and_answering_it_joins()
    {
        var model = _o.Server.Server.Sessions;
        var session = model.Create(200, 600, 100);
        Poll();
        Assert.Equal(SessionType.incoming, H.CurrentType);
        Assert.Contains((2, (string?)"Bea B"), H.Prompts);

        UiEventPrompterClass.Raise_uiEventPrompter(2, true);
        _o.RunUntil(() => model.Session(session.SessionId)!.Members.Any(m => m is { UserId: 100, Status: "active" }));
        Assert.Equal(0, H.Prompts.Last().State); // the prompt is hidden
        Poll();
        Assert.Equal(SessionType.ongoing, H.CurrentType);
        Assert.True(H.Init._toCall);
        Assert.Equal(2, H.Participants!.Count);

        model.Quit(session.SessionId, 200, 600, 0, true, 0); // the caller hangs up: only this device is left
        Poll();
        Assert.Equal(SessionType.closing, H.Manager.parsedServerSessionState!.session![0].sessiontype);
        _o.RunUntil(() => model.Session(session.SessionId) == null); // the close quits this device too
        Poll();
        Assert.False(H.Init._toCall);
        Assert.Equal(SessionType.idling, H.CurrentType);
    }
}
