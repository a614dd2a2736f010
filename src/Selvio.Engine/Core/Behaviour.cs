using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A component with an enabled switch and resumable routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    // Made with the first routine: most behaviours (a long list's rows hold dozens each) never run one.
    private List<Routine>? _routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (HasOwner && !Owner.IsTemplate) Scene.AssertMainThread("enable");
            if (_enabled == value) return;
            _enabled = value;
            UiChanges.Mark();
            if (HasOwner && Created) Scene.UpdateActivation(this);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Routines still running, in start order.</summary>
    public IReadOnlyList<Routine> Routines => (IReadOnlyList<Routine>?)_routines ?? [];

    /// <summary>
    /// Starts a routine and runs its first step now. A behaviour whose object is inactive cannot run routines:
    /// the routine is returned already finished and a warning is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, [CallerArgumentExpression(nameof(body))] string name = "")
    {
        Scene.AssertMainThread();
        var routine = new Routine(this, body, name);
        if (!HasOwner || IsDestroyed || !Owner.ActiveInHierarchy)
        {
            Debug.LogWarning($"routine {name} not started: {GetType().Name} on {Name} is inactive");
            routine.Refuse();
            return routine;
        }
        (_routines ??= new List<Routine>()).Add(routine);
        Scene.RoutineStarted(routine);
        routine.Begin();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var routine in _routines.ToArray()) routine.Stop();
    }

    internal void RoutineEnded(Routine routine) => _routines?.Remove(routine);

    internal override void ResetCloneState()
    {
        _routines = null;
    }
}
