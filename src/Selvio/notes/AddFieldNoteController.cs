using System.Collections;
using Engine;

// Minimal stand-in until note creation from the view lands: the routine that makes a note of the focused
// view, connected to an explicit stand-in in the scene.
public class AddFieldNoteController : Behaviour
{
    /// <summary>Makes the note; set in the scene.</summary>
    public Action createFieldNote = () => { };

    public IEnumerator CreateFieldNote()
    {
        createFieldNote();
        yield break;
    }
}
