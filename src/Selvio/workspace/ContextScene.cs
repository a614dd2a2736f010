using Engine;

// Minimal stand-in until the annotation scene lands: the annotation scene of a context.
public class ContextScene : Behaviour
{
    public SceneManager? sceneManager;
    public WorkspaceContext? context;
}
