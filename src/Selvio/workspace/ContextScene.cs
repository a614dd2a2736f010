using Engine;

// Minimal stand-in until the workspace lands: the annotation scene of a context.
public class ContextScene : Behaviour
{
    public SceneManager? sceneManager;
}
