/*
 * Runs the initialization stage: an execute starts the InitializationManager routine unless
 * _isInitialized is already set, then reads that flag to go forward or backward, and a hold is
 * handed to main, the lowest stage.
 */
using System.Collections;
using ComponentControllerNamespace;

public sealed class InitializationInterface : StageInterface
{
    public override TransitionContext Stage => TransitionContext.initialization;

    protected override bool MayRun { get => Init._toInitialized; set => Init._toInitialized = value; }
    protected override bool HoldFlag { set => Init._isInitializedHold = value; }

    protected override bool ChecksHold() => ToMain && Init._toInitialized;

    protected override IEnumerator ExecuteBody()
    {
        var init = Init;
        if (!init._isInitialized)
            yield return init.StartRoutine(init.ExecuteInitializationManager(), nameof(InitializationManager.ExecuteInitializationManager));
        Resolve(Stage, init._isInitialized ? TransitionType.forward : TransitionType.backward);
    }

    protected override IEnumerator ChecksFailed()
    {
        // With the flag cleared, the next execute whose checks hold runs the manager again instead
        // of skipping it.
        Init._isInitialized = false;
        yield break;
    }

    protected override IEnumerator HoldBody()
    {
        if (_selvioMain != null) _selvioMain._isSelvioMainHold = true;
        Resolve(TransitionContext.main, TransitionType.hold);
        yield break;
    }
}
