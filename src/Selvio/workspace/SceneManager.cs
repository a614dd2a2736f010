using Engine;

// Minimal stand-in until the workspace lands: only the AR switch that the annotation controls test.
public class SceneManager : Behaviour
{
    /// <summary>The context's annotations are placed in the tracked world rather than on the image.</summary>
    public bool arMode;
}
