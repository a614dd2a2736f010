using Engine;

// Minimal stand-in until the notebook screens land: whether the notebook choice is open and holds the
// add-note button locked.
public class SelectTargetNotebookController : Behaviour
{
    public bool hidingButton;
}
