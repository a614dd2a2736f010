using Engine;

// Minimal stand-in until the workspace lands: the session's contexts as the controls read them.
public class WorkspaceContextManager : Behaviour
{
    public WorkspaceContext? focusedContext;

    public ContextType CurrentContextType => focusedContext?.contextType ?? ContextType.None;
}
