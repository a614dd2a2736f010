using Engine;

// Minimal stand-in until the workspace lands: the session's contexts as the controls and media channels read them.
public class WorkspaceContextManager : Behaviour
{
    public WorkspaceContext? focusedContext;
    public long selectedContextId;
    public long m_contextProviderDeviceid;
    private readonly Dictionary<long, WorkspaceContext> _contexts = new();

    public ContextType CurrentContextType => focusedContext?.contextType ?? ContextType.None;

    public WorkspaceContext? SelectedContext
    {
        get
        {
            lock (_contexts) return _contexts.GetValueOrDefault(selectedContextId);
        }
    }

    /// <summary>Safe from any thread: the streamers ask it on their workers.</summary>
    public bool isContextProvider() => Interlocked.Read(ref m_contextProviderDeviceid) == InitializationManager._deviceId;

    public WorkspaceContext? FindContext(long contextId)
    {
        lock (_contexts) return _contexts.GetValueOrDefault(contextId);
    }

    public WorkspaceContext FindOrCreateContext(long contextId, long ownerDeviceId, ContextType type, long metaValue)
    {
        lock (_contexts)
        {
            if (_contexts.TryGetValue(contextId, out var found)) return found;
            var holder = new SceneObject("Context " + contextId, Owner);
            var context = holder.AddComponent<WorkspaceContext>();
            context.contextId = contextId;
            context.ownerDeviceId = ownerDeviceId;
            context.contextType = type;
            context.contextMetaValue = metaValue;
            var scene = holder.AddComponent<ContextScene>();
            scene.sceneManager = holder.AddComponent<SceneManager>();
            context.scene = scene;
            _contexts[contextId] = context;
            return context;
        }
    }

    public void FocusContext(long contextId) => focusedContext = FindContext(contextId);
}
