using Engine;
using Engine.UI;

/// <summary>The sharing toggles show what this device offers as its view: the camera, the whiteboard, or neither.</summary>
public sealed class ContextTogglesFollowTheContext : Behaviour
{
    public (Toggle toggle, ContextType type)[] toggles = [];
    /// <summary>The current session's contexts; none outside a call.</summary>
    public Func<WorkspaceContextManager?> contexts { get => Hook.Wired(_contexts, nameof(ContextTogglesFollowTheContext)); set => _contexts = value; }
    private Func<WorkspaceContextManager?>? _contexts;

    protected override void OnUpdate()
    {
        var current = contexts()?.SelectedContext?.contextType ?? ContextType.None;
        foreach (var (toggle, type) in toggles)
            if (toggle.IsOn != (type == current)) toggle.SetIsOnWithoutNotify(type == current);
    }
}
