namespace Engine.UI;

/// <summary>
/// Stand-in for an animation state machine: it takes named triggers and hands them to whoever plays the
/// motion (a tween). Controls use it for feedback such as a button's impulse.
/// </summary>
public sealed class Animator : Behaviour
{
    public event Action<string>? TriggerSet;

    /// <summary>The last trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerSet?.Invoke(name);
    }
}
