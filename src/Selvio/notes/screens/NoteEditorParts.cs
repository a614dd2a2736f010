using Engine;
using Engine.UI;

/// <summary>The parts of the shared note editor, found by the rows that open it.</summary>
public sealed class NoteEditorParts : Behaviour
{
    public Label title = null!;
    public InputField single = null!, multi = null!;
    public Button ok = null!, cancel = null!;
}
