/*
 * Runs the session stage: a permitted execute awaits one session check and goes forward only when
 * _toCall is set, failed checks may quit this device's call, and a hold passes on to login.
 */
using System.Collections;
using ComponentControllerNamespace;

public sealed class SessionInterface : StageInterface
{
    public SessionManager? _sessionManager;

    public override TransitionContext Stage => TransitionContext.session;

    protected override bool MayRun { get => Init._toSession; set => Init._toSession = value; }
    protected override bool HoldFlag { set => Init._isSessionHold = value; }

    protected override bool ChecksHold() =>
        ToMain && Init._toInitialized && Init._toConnected && Init._toRegistered && Init._toLoggedin && Init._toSession;

    private SessionManager Manager => _sessionManager ?? throw new InvalidOperationException("no session manager in the scene");

    protected override IEnumerator ExecuteBody()
    {
        // RunManager stops a check left over from the previous execute, so this adapter never has
        // two running.
        yield return RunManager(Manager, Manager.CheckSessionState(), nameof(SessionManager.CheckSessionState));
        // Only a poll that made a call due moves on; otherwise the stage stays.
        if (Init._toCall) Resolve(Stage, TransitionType.forward);
    }

    protected override IEnumerator ChecksFailed()
    {
        // The call is quit only when a session exists, the exit setting is on and main is being
        // left.
        var current = Selvio.wsSesMngr?.currentSession;
        if (current != null && SessionManager.quitCallOnSelvioExit && !ToMain)
            yield return Manager.StartRoutine(Manager.QuitCallForMyThisDevice(current.sessionid), nameof(SessionManager.QuitCallForMyThisDevice));
    }

    protected override IEnumerator HoldBody()
    {
        Resolve(TransitionContext.login, TransitionType.hold);
        yield break;
    }
}
