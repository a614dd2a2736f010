using Engine;

// Minimal stand-in until the workspace lands: one shared view of a session.
public class WorkspaceContext : Behaviour
{
    public long contextId;
    public ContextType contextType = ContextType.None;
    public ContextScene? scene;
}
