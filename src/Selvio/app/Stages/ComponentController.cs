using System.Collections;
using ComponentControllerNamespace;
using Engine;

/// <summary>
/// The stage machine: owns the six stage objects and resolves (stage, transition) pairs by switching them on
/// and off and raising the next pair on <see cref="CoreEventStateTransition"/>. Main thread only.
/// </summary>
public sealed class ComponentController : Behaviour
{
    public delegate void coreEventStateTransitionDelegate(TransitionContext transitionContext, TransitionType transitionType);

    private static coreEventStateTransitionDelegate? _subscribers;

    // Set in the scene.
    public SceneObject? _initializationObject;
    public SceneObject? _connectionObject;
    public SceneObject? _registrationObject;
    public SceneObject? _loginObject;
    public SceneObject? _sessionObject;
    public SceneObject? _callObject;
    public SelvioMain? _selvioMain;

    /// <summary>The bus of the stage machine; subscribers run in subscription order.</summary>
    public static event coreEventStateTransitionDelegate? CoreEventStateTransition
    {
        add { _subscribers += value; }
        remove { _subscribers -= value; }
    }

    public static bool HasSubscribers => _subscribers != null;

    /// <summary>Drops every subscriber; a fresh scene starts with an empty bus.</summary>
    public static void ResetBus() => _subscribers = null;

    public static void TriggerStateTransitionEvent(TransitionContext transitionContext, TransitionType transitionType)
    {
        // The delegate is immutable: adapters switched on or off during this raise join or leave the next one.
        var subscribers = _subscribers;
        subscribers?.Invoke(transitionContext, transitionType);
    }

    protected override void OnStart() => TriggerStateTransitionEvent(TransitionContext.main, TransitionType.execute);

    /// <summary>Resolves the pair in its first step; starting it resolves at once, waiting on it costs a frame.</summary>
    public IEnumerator Resolve(TransitionContext transitionContext, TransitionType transitionType)
    {
        ResolveNow(transitionContext, transitionType);
        yield break;
    }

    /// <summary>Starts <see cref="Resolve"/> on this component and returns the routine.</summary>
    public Routine StartResolve(TransitionContext transitionContext, TransitionType transitionType) =>
        StartRoutine(Resolve(transitionContext, transitionType), $"Resolve({transitionContext}, {transitionType})");

    private SceneObject? StageObject(TransitionContext context) => context switch
    {
        TransitionContext.initialization => _initializationObject,
        TransitionContext.connection => _connectionObject,
        TransitionContext.registration => _registrationObject,
        TransitionContext.login => _loginObject,
        TransitionContext.session => _sessionObject,
        TransitionContext.call => _callObject,
        _ => null,
    };

    private static void Switch(SceneObject? stage, bool on)
    {
        if (stage != null && stage.ActiveSelf != on) stage.SetActive(on);
    }

    private bool IsActive(TransitionContext context) => StageObject(context)?.ActiveInHierarchy == true;

    /// <summary>The deepest stage whose object is active, or main.</summary>
    public TransitionContext DeepestActiveStage()
    {
        for (var k = TransitionContext.call; k >= TransitionContext.initialization; k--)
            if (IsActive(k)) return k;
        return TransitionContext.main;
    }

    private void ResolveNow(TransitionContext context, TransitionType type)
    {
        if (context < TransitionContext.main || context > TransitionContext.call) return;
        if (context == TransitionContext.main)
        {
            ResolveMain(type);
            return;
        }
        var k = context;
        switch (type)
        {
            case TransitionType.forward:
                if (k == TransitionContext.call) return;
                Switch(StageObject(k + 1), true);
                TriggerStateTransitionEvent(k + 1, TransitionType.execute);
                break;
            case TransitionType.backward:
                // The stage objects are siblings, not nested: stepping back from a stage also leaves every stage
                // above it, or an ended call would keep the call stage entered while the session stage re-runs.
                for (var above = TransitionContext.call; above > k; above--) Switch(StageObject(above), false);
                Switch(StageObject(k), false);
                TriggerStateTransitionEvent(k - 1, TransitionType.execute);
                break;
            case TransitionType.execute:
                if (k == TransitionContext.session && !IsActive(TransitionContext.session)) return;
                TriggerStateTransitionEvent(k, TransitionType.execute);
                break;
            case TransitionType.hold:
                TriggerStateTransitionEvent(k, TransitionType.hold);
                break;
        }
    }

    private void ResolveMain(TransitionType type)
    {
        switch (type)
        {
            case TransitionType.forward:
                Switch(_initializationObject, true);
                TriggerStateTransitionEvent(TransitionContext.initialization, TransitionType.execute);
                break;
            case TransitionType.execute:
                TriggerStateTransitionEvent(TransitionContext.main, TransitionType.execute);
                break;
            case TransitionType.hold:
                if (_selvioMain != null && _selvioMain._isSelvioMainHold) return;
                var deepest = DeepestActiveStage();
                if (deepest == TransitionContext.main) return; // no stage to hand the hold to
                ResolveNow(deepest, TransitionType.hold);
                break;
            case TransitionType.quit:
                if (_selvioMain != null) _selvioMain._toMain = false;
                TriggerStateTransitionEvent(DeepestActiveStage(), TransitionType.execute);
                break;
            case TransitionType.terminate:
                Switch(_callObject, false);
                Switch(_sessionObject, false);
                Switch(_loginObject, false);
                Switch(_registrationObject, false);
                Switch(_connectionObject, false);
                Switch(_initializationObject, false);
                if (_selvioMain != null) _selvioMain._toMain = false;
                TriggerStateTransitionEvent(TransitionContext.main, TransitionType.execute);
                break;
        }
    }
}
