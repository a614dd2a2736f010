/*
 * Runs the registration stage: a permitted execute awaits the RegistrationManager and goes forward
 * or backward by _isRegistered, while a hold passes on to connection.
 */
using System.Collections;
using ComponentControllerNamespace;

public sealed class RegistrationInterface : StageInterface
{
    public RegistrationManager? _registrationManager;

    public override TransitionContext Stage => TransitionContext.registration;

    protected override bool MayRun { get => Init._toRegistered; set => Init._toRegistered = value; }
    protected override bool HoldFlag { set => Init._isRegisteredHold = value; }

    protected override bool ChecksHold() => ToMain && Init._toInitialized && Init._toConnected && Init._toRegistered;

    private RegistrationManager Manager => _registrationManager ?? throw new InvalidOperationException("no registration manager in the scene");

    /// <summary>
    /// The routine is started on the manager directly rather than through RunManager, so a new
    /// execute does not stop a registration still running.
    /// </summary>
    protected override IEnumerator ExecuteBody()
    {
        // Registration runs every time: it loads the stored login record or registers anew.
        yield return Manager.StartRoutine(Manager.ExecuteRegistrationManager(), nameof(RegistrationManager.ExecuteRegistrationManager));
        Resolve(Stage, Init._isRegistered ? TransitionType.forward : TransitionType.backward);
    }

    protected override IEnumerator ChecksFailed()
    {
        // Clears the result, so it does not outlast the permission to run this stage.
        Init._isRegistered = false;
        yield break;
    }

    protected override IEnumerator HoldBody()
    {
        Resolve(TransitionContext.connection, TransitionType.hold);
        yield break;
    }
}
