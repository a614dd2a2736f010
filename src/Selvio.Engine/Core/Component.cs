namespace Engine;

/// <summary>
/// Something attached to a scene object. The loop calls its hooks in a deterministic order: by
/// <see cref="ExecutionOrder"/>, then by creation.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public bool HasOwner => _owner != null;

    public Transform Transform => Owner.Transform;

    public string Name => _owner?.Name ?? "";

    /// <summary>Lower runs earlier within each phase of a frame.</summary>
    public virtual int ExecutionOrder => 0;

    public bool IsDestroyed { get; internal set; }

    internal long CreationIndex { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }

    /// <summary>Whether the activation hook has run and the deactivation hook has not since.</summary>
    internal bool Activated { get; set; }

    /// <summary>Active in the scene (and, for behaviours, enabled).</summary>
    public virtual bool IsActiveAndEnabled => _owner != null && !IsDestroyed && _owner.ActiveInHierarchy;

    /// <summary>Which per-frame hooks this type overrides; the frame phases pass by the rest (their hooks do nothing).</summary>
    internal FrameHooks Hooks => _hooks ??= FrameHooks.Of(GetType());

    private FrameHooks? _hooks;

    internal sealed record FrameHooks(bool Update, bool LateUpdate)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> ByType = new();

        public static FrameHooks Of(Type type) => ByType.GetOrAdd(type, static t => new FrameHooks(Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));

        // The most derived declaration of the hook: the base class's own means nothing overrides it.
        private static bool Overrides(Type type, string hook) =>
            type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?.DeclaringType != typeof(Component);
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void Detach() => _owner = null;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    public static void Destroy(Component component) => Scene.DestroyComponentLater(component);

    /// <summary>Called on a clone right after its fields were copied from the template.</summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsDestroyed = false;
        copy.Created = false;
        copy.Started = false;
        copy.Activated = false;
        copy.ResetCloneState();
        return copy;
    }

    internal virtual void ResetCloneState() { }

    public override string ToString() => $"{GetType().Name} on {Name}";
}
