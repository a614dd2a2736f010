using Engine;

// Minimal stand-in until the interface shell lands: the state of the prompt now shown.
public class CoreEventPrompterListenerClass : Behaviour
{
    /// <summary>0 while no prompt is shown.</summary>
    public static int prompterState;
}
