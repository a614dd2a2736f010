/*
 * Runs the login stage on flags shared through Init: an execute logs in unless already logged in,
 * failed checks log out and reset the cookies before the step back, and a hold passes on to
 * registration.
 */
using System.Collections;
using ComponentControllerNamespace;

public sealed class LoginInterface : StageInterface
{
    public LoginManager? _loginManager;

    public override TransitionContext Stage => TransitionContext.login;

    protected override bool MayRun { get => Init._toLoggedin; set => Init._toLoggedin = value; }
    protected override bool HoldFlag { set => Init._isLoggedinHold = value; }
    protected override bool ClearsMayRunOnDeactivate => true;

    protected override bool ChecksHold() =>
        ToMain && Init._toInitialized && Init._toConnected && Init._toRegistered && Init._toLoggedin
        && !ConnectionManager._loginAfterConnectionLoss;

    private LoginManager Manager => _loginManager ?? throw new InvalidOperationException("no login manager in the scene");

    protected override IEnumerator ExecuteBody()
    {
        var init = Init;
        if (!init._isLoggedin)
            yield return RunManager(Manager, Manager.ExecuteLoginManager(LoginManager._currentOperationalUnit), nameof(LoginManager.ExecuteLoginManager));
        // Reached after a failed login too, which passes false before the step back.
        Manager.SwitchSessionServices(init._isLoggedin);
        Resolve(Stage, init._isLoggedin ? TransitionType.forward : TransitionType.backward);
    }

    protected override IEnumerator ChecksFailed()
    {
        var init = Init;
        var manager = Manager;
        manager.SwitchSessionServices(false);
        // This flag alone makes ChecksHold fail, so leaving it set would fail the next execute as
        // well.
        ConnectionManager._loginAfterConnectionLoss = false;
        if (init._isLoggedin)
        {
            // Dropped before the logout is awaited, so an execute arriving meanwhile fails its
            // checks instead of starting a login.
            init._toLoggedin = false;
            yield return manager.StartRoutine(manager.Logout(), nameof(LoginManager.Logout));
        }
        yield return manager.StartRoutine(manager.ResetCookies(), nameof(LoginManager.ResetCookies));
    }

    protected override IEnumerator HoldBody()
    {
        Manager.SwitchSessionServices(false);
        Resolve(TransitionContext.registration, TransitionType.hold);
        yield break;
    }
}
