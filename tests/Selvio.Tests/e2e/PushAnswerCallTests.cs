using SelvioDevServer.Push;

namespace SelvioTests.e2e;

/// <summary>A call answered from a push notification: the answer token the ringing call's push carries makes the callee join without its prompt.</summary>
public sealed class PushAnswerCallTests : CallHarness
{
    [Fact]
    public void The_answer_token_of_the_ringing_calls_push_answers_the_call() => WithServerLog(() =>
    {
        var a = Start(ChildRun.Client("A", DataFolder("a")));
        var b = Start(ChildRun.Client("B", DataFolder("b")));
        var userA = Register(a, "+4915130000001", "Ada", "Alpha");
        var userB = Register(b, "+4915130000002", "Bea", "Beta");
        var deviceB = _server.State.Devices.Single(d => d.UserId == userB).DeviceId;
        // B's phone registered for pushes (a desktop has no push service to register with).
        _server.Push.Register(new PushRegistration(userB, deviceB, "cloud-b", "gcm"));

        int markA = a.Mark, markB = b.Mark;
        a.Send("call-user " + userB);
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        var push = WaitUntil(() => _server.Push.CallPushesFor(deviceB, _server.Sessions).SingleOrDefault(), "the push of the ringing call", b);
        Assert.Equal(("cloud-b", SessionOf(userA, userB)!.SessionId), (push.CloudId, push.SessionId));

        var answered = b.Mark;
        b.Send("push-answer " + push.AnswerToken);
        b.WaitFor("prompt 0 ", answered);
        b.WaitFor("error Automatic answer from Notification!", answered);
        b.WaitFor("stage call", markB);
        a.WaitFor("stage call", markA);
        WaitUntil(() => _server.Sessions.Session(push.SessionId)?.Members.Count(m => m.Status == "active") == 2 ? "joined" : null,
            "both devices active in the session", a, b);
        Assert.Empty(_server.Push.CallPushesFor(deviceB, _server.Sessions));
    });
}
