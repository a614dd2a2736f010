using System.Collections;
using ComponentControllerNamespace;
using Engine;

/// <summary>
/// What every stage adapter shares: it listens on the stage bus for its own stage while its stage object is
/// active, runs the stage's manager on execute and walks a hold down to the stage below.
/// </summary>
public abstract class StageInterface : Behaviour
{
    // Set in the scene.
    public ComponentController? _componentController;
    public InitializationManager? _initializationManager;
    public SelvioMain? _selvioMain;

    private Routine? _managerRoutine;

    public abstract TransitionContext Stage { get; }

    protected InitializationManager Init => Hook.Handed(_initializationManager, GetType().Name, nameof(_initializationManager));

    protected bool ToMain => _selvioMain == null || _selvioMain._toMain;

    /// <summary>The may-run flag of this stage.</summary>
    protected abstract bool MayRun { get; set; }

    protected abstract bool HoldFlag { set; }

    /// <summary>The may-run flags of this stage and every stage below it.</summary>
    protected abstract bool ChecksHold();

    protected abstract IEnumerator ExecuteBody();

    protected abstract IEnumerator ChecksFailed();

    protected abstract IEnumerator HoldBody();

    protected virtual bool ClearsMayRunOnDeactivate => false;

    protected override void OnActivate()
    {
        MayRun = true;
        ComponentController.CoreEventStateTransition += OnStateTransition;
    }

    protected override void OnDeactivate()
    {
        ComponentController.CoreEventStateTransition -= OnStateTransition;
        if (ClearsMayRunOnDeactivate) MayRun = false;
    }

    private void OnStateTransition(TransitionContext transitionContext, TransitionType transitionType)
    {
        if (transitionContext != Stage) return;
        if (transitionType == TransitionType.hold)
        {
            HoldFlag = true;
            StartRoutine(HoldRoutine(), $"Hold{Stage}Interface");
        }
        else if (transitionType == TransitionType.execute && InitializationManager.releaseHold)
        {
            HoldFlag = false;
            StartExecute();
        }
    }

    protected virtual Routine StartExecute() => StartRoutine(ExecuteRoutine(), $"Execute{Stage}Interface");

    private IEnumerator ExecuteRoutine()
    {
        if (ChecksHold())
        {
            yield return ExecuteBody();
        }
        else
        {
            yield return ChecksFailed();
            Resolve(Stage, TransitionType.backward);
        }
    }

    private IEnumerator HoldRoutine()
    {
        yield return HoldBody();
        yield return null;
    }

    protected void Resolve(TransitionContext context, TransitionType type)
    {
        if (_componentController == null)
        {
            Debug.LogError($"{GetType().Name}: no stage machine to resolve ({context}, {type})");
            return;
        }
        _componentController.StartResolve(context, type);
    }

    /// <summary>Starts a manager routine on its own component, stopping the one this adapter started before.</summary>
    protected Routine RunManager(Behaviour manager, IEnumerator body, string name)
    {
        if (_managerRoutine != null && !_managerRoutine.IsDone) _managerRoutine.Owner.StopRoutine(_managerRoutine);
        _managerRoutine = manager.StartRoutine(body, name);
        return _managerRoutine;
    }
}
