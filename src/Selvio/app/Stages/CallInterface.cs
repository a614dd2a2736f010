/*
 * Runs the call stage by driving the current session's ExecuteCall through RunManager, with its
 * run and hold flags kept on Init. Failed checks and a hold both switch off the session's online
 * resources. A hold is then resolved as a hold of the session stage.
 */
using System.Collections;
using ComponentControllerNamespace;

public sealed class CallInterface : StageInterface
{
    public override TransitionContext Stage => TransitionContext.call;

    protected override bool MayRun { get => Init._toCall; set => Init._toCall = value; }
    protected override bool HoldFlag { set => Init._isCallHold = value; }
    protected override bool ClearsMayRunOnDeactivate => true;

    /// <summary>
    /// The flags of the earlier stages count too: with _toConnected false the check fails even if
    /// _toCall is set.
    /// </summary>
    protected override bool ChecksHold() =>
        ToMain && Init._toInitialized && Init._toConnected && Init._toRegistered && Init._toLoggedin && Init._toSession && Init._toCall;

    protected override IEnumerator ExecuteBody()
    {
        var session = Selvio.wsSesMngr?.currentSession;
        if (session == null) yield break;
        // The call stage stays until something resolves (call, backward).
        yield return RunManager(session, session.ExecuteCall(), nameof(WorkspaceSession.ExecuteCall));
    }

    protected override IEnumerator ChecksFailed()
    {
        SwitchOffOnlineResources();
        yield break;
    }

    protected override IEnumerator HoldBody()
    {
        SwitchOffOnlineResources();
        Resolve(TransitionContext.session, TransitionType.hold);
        yield break;
    }

    /// <summary>
    /// Does nothing when the manager, session or resources are null, so it can run without a
    /// session.
    /// </summary>
    private static void SwitchOffOnlineResources() =>
        Selvio.wsSesMngr?.currentSession?.onlineResources?.Owner.SetActive(false);
}
