/*
 * Initialize finds the model, subscribes to the two events, binds each preset target to a
 * component of this object and applies the current state at once. From then on a stored model or a
 * new screen size leads to Animate, which stops the running tweens and hands each target of the
 * new state to Tween. Tween either writes the destination directly or starts Run, which writes an
 * interpolated value each frame. A target without a bound component is skipped, so binding has to
 * come before the first Animate.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using QOV.Activities;

/// <summary>
/// Makes a model's state visible: it follows the stored model of the owner on its own object (a menu, a
/// button, the screen-size tracker) and, when the model's state changes, tweens members of components on
/// its object, found by name, towards the values its chosen preset gives for the new state (smoothstep,
/// angles the short way, integers truncated). A running tween keeps the loop at full rate.
/// </summary>
public class QovAnimator : Behaviour, ActivityManager.IInitialize
{
    /// <summary>
    /// The state last passed to Animate, recorded when its tweens start, so a repeated announcement
    /// during a tween does not restart it.
    /// </summary>
    public int currentAnimationStatusIndex;
    public int animationChoice;
    public List<QovAnimation> localAnimations = new();
    public Model? targetModel;
    /// <summary>
    /// The component whose fields are searched for a model. If it is this animator, the search
    /// finds screenSizeStoredModel, since targetModel is declared as plain Model.
    /// </summary>
    public Component? targetModelComponent;
    public ScreenSizeModel screenSizeStoredModel = new();
    public bool awakeHasRun;

    private readonly List<Routine> _tweens = new();

    protected override void OnActivate() => Initialize();

    public virtual void Initialize()
    {
        if (awakeHasRun) return;
        // Set before the work below, because Animate can activate the object and so lead back here
        // through OnActivate; a second pass would subscribe twice.
        awakeHasRun = true;
        if (targetModel == null) targetModel = FindModel(out _);
        if (targetModel != null)
        {
            ActivityManager.ModelStored.AddListener(OnReceiveModelChange);
            ActivityManager.ScreenSizeModelChange.AddListener(OnScreenSizeChange);
            currentAnimationStatusIndex = targetModel.GetCurrentStateIndex();
        }
        if (animationChoice >= 0 && animationChoice < localAnimations.Count)
            foreach (var target in localAnimations[animationChoice].AnimationTargets)
                if (target.targetComponentType != null) target.targetComponent = FindOwnComponent(target.targetComponentType);
        // Duration 0 writes the values without a tween, so the object starts out in its state, or
        // switched off if that state has a disable entry.
        Animate(currentAnimationStatusIndex, 0);
    }

    protected override void OnDestroyed()
    {
        // The events are reached through a static class, so a listener left behind would still be
        // called after this object is gone.
        ActivityManager.ModelStored.RemoveListener(OnReceiveModelChange);
        ActivityManager.ScreenSizeModelChange.RemoveListener(OnScreenSizeChange);
    }

    private Component? FindOwnComponent(Type type)
    {
        foreach (var component in Owner.Components)
            if (type.IsInstanceOfType(component) && !component.IsDestroyed) return component;
        return null;
    }

    /// <summary>
    /// The current value of the first field, in declaration order, of the owner's class whose declared type is
    /// a proper subclass of <see cref="Model"/>; <paramref name="found"/> tells whether such a field exists.
    /// </summary>
    private Model? FindModel(out bool found)
    {
        found = false;
        if (targetModelComponent == null) return null;
        try
        {
            // Goes from the concrete class up to its bases, one level at a time, because
            // reflection does not return a base class's private fields from the derived type.
            for (var type = targetModelComponent.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var field in fields)
                {
                    if (!field.FieldType.IsSubclassOf(typeof(Model))) continue;
                    // Set even when the field holds null: OnScreenSizeChange then takes over the
                    // null, whereas with no such field it keeps the model it has.
                    found = true;
                    return field.GetValue(targetModelComponent) as Model;
                }
            }
        }
        catch (Exception e) when (e is FieldAccessException or TargetException)
        {
            Debug.LogWarning($"no model to follow on {targetModelComponent}: {e.Message}");
        }
        return null;
    }

    public void OnReceiveModelChange(Model receivedModel, SceneObject storingObject)
    {
        if (!HasOwner || storingObject != Owner || receivedModel == null || targetModel == null) return;
        // One object may store several kinds of model; only the exact type being followed counts.
        if (receivedModel.GetType() != targetModel.GetType()) return;
        var index = receivedModel.GetCurrentStateIndex();
        if (index != currentAnimationStatusIndex) Animate(index, -1);
    }

    public void OnScreenSizeChange(ScreenSizeModel model)
    {
        if (model == null) return;
        // Stored before Animate runs, which picks size-dependent destinations by this model's
        // state.
        screenSizeStoredModel = (ScreenSizeModel)model.CloneModel();
        if (targetModelComponent != this)
        {
            // The owner may hold another model object by now, so the field is read again. Animate
            // runs even for an unchanged state, as the destinations can differ by screen size.
            var reread = FindModel(out var found);
            if (found) targetModel = reread;
            if (targetModel != null) Animate(targetModel.GetCurrentStateIndex(), 0);
            return;
        }
        if (targetModel is ScreenSizeModel)
        {
            screenSizeStoredModel = (ScreenSizeModel)model.CloneModel();
            // Following itself, the animator gets this model back through OnReceiveModelChange,
            // which tweens only if the state index changed.
            ActivityManager.ModelStored.Invoke(screenSizeStoredModel, Owner);
        }
    }

    /// <summary>Tweens every member of the chosen preset towards state <paramref name="newStatusIndex"/>; an override of −1 keeps the members' own durations.</summary>
    public void Animate(int newStatusIndex, float durationOverrideInSeconds)
    {
        // Old tweens would go on writing the same members and could still switch the object off.
        // The new ones start from wherever these stopped, since Tween reads the current value.
        foreach (var tween in _tweens) StopRoutine(tween);
        _tweens.Clear();
        try
        {
            var preset = localAnimations[animationChoice];
            var disableOnFinish = preset.disableOnDestination.FirstOrDefault(d => d.statusIndex == newStatusIndex)?.disableOnDestination ?? false;
            foreach (var target in preset.AnimationTargets)
            {
                if (target.statusIndex != newStatusIndex) continue;
                // Activated before Tween, which starts a routine only on an active object; a menu
                // hidden by its closed state could not tween open otherwise.
                Owner.SetActive(true);
                var index = target.isAnimationScreenSizeDependent ? (int)screenSizeStoredModel.state : 0;
                target.ResizeDestinationValues(3);
                var duration = durationOverrideInSeconds != -1 ? durationOverrideInSeconds : target.animationDurationInSeconds;
                if (target.GetDestinationValue(Math.Max(0, index)) is not { } destination) continue;
                Tween(target.targetComponent, target.targetVariableChoiceName, destination, duration, disableOnFinish);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A preset index outside the list: nothing to animate, the state is still recorded.
        }
        currentAnimationStatusIndex = newStatusIndex;
    }

    private void Tween(Component? component, string member, object destination, float duration, bool disableOnFinish)
    {
        if (component == null) return;
        var access = MemberAccess.Find(component, member);
        if (access == null) return;
        var isAngles = destination is Vector3 or Vector2 && member.ToLowerInvariant().Contains("angle");
        // A null value is replaced by a zero of the destination's type, so that Interpolate finds
        // a matching pair.
        var start = access.Read() ?? Zero(destination);
        // When the object or component is inactive the destination is written at once, so it is
        // already right when shown again.
        var animated = IsActiveAndEnabled && Owner.ActiveInHierarchy && (component is not Behaviour b || b.Enabled);
        if (duration <= 0 || !animated)
        {
            access.Write(destination);
            if (disableOnFinish) Owner.SetActive(false);
            return;
        }
        var routine = StartRoutine(Run(access, start, destination, duration, isAngles, disableOnFinish));
        if (!routine.IsDone) _tweens.Add(routine);
    }

    private IEnumerator Run(MemberAccess access, object start, object destination, float duration, bool isAngles, bool disableOnFinish)
    {
        var completion = 0f;
        while (true)
        {
            // Tested before the step, so the exact destination is written one frame after
            // completion passes 1. With 0.3 s and frames of 0.2 s, completion goes 0.67, 1.33, and
            // the third pass writes the destination and ends.
            if (completion > 1f)
            {
                access.Write(destination);
                if (disableOnFinish) Owner.SetActive(false);
                yield break;
            }
            completion += Time.DeltaTime / duration;
            DynamicFps.SpeedBurst();
            access.Write(Interpolate(start, destination, EngineMath.SmoothStep01(completion), isAngles));
            yield return null;
        }
    }

    /// <summary>start + (destination − start) × s; integers truncated toward zero; angles the short way.</summary>
    public static object Interpolate(object start, object destination, float s, bool isAngles) => (start, destination) switch
    {
        (Vector3 a, Vector3 b) => isAngles
            ? new Vector3(Angle(a.X, b.X, s), Angle(a.Y, b.Y, s), Angle(a.Z, b.Z, s))
            : a + (b - a) * s,
        (Vector2 a, Vector2 b) => isAngles ? new Vector2(Angle(a.X, b.X, s), Angle(a.Y, b.Y, s)) : a + (b - a) * s,
        (int a, int b) => (int)(a + (b - a) * s),
        (float a, float b) => a + (b - a) * s,
        _ => destination,
    };

    /// <summary>Moves by the difference wrapped into (−180, 180].</summary>
    private static float Angle(float start, float destination, float s)
    {
        // From 270 to 25 the difference -245 becomes 115, so the angle climbs to 385 instead of
        // turning back; the last write in Run then sets 25.
        var d = EngineMath.Repeat(destination - start, 360f);
        if (d > 180f) d -= 360f;
        return start + d * s;
    }

    private static object Zero(object like) => like switch
    {
        Vector3 => Vector3.Zero,
        Vector2 => Vector2.Zero,
        int => 0,
        _ => 0f,
    };
}
