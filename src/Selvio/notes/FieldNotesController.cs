using Engine;

// Minimal stand-in until the notebook screens land: the notes screen's root, whose opening is connected to
// an explicit stand-in in the scene.
public class FieldNotesController : Behaviour
{
    /// <summary>Opens the notebook list; set in the scene.</summary>
    public Action load = () => { };

    public void Load() => load();
}
