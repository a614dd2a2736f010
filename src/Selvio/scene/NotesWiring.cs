using Engine;

/// <summary>
/// The field notes of the main scene: the notes service client beside the notes database, and the hooks the
/// notes code calls in the notes screens. The screens are not part of this build yet, so their hooks go to an
/// explicit stand-in that says so once.
/// </summary>
public static class NotesWiring
{
    public static void Build(MainScene s)
    {
        var notes = s.Notes.Owner;
        var api = notes.AddComponent<FieldnotesRestAPI>();
        api._clientNoteDB = s.Notes;

        NotesServices.NoteUpdated = NotBuilt<ClientNote>("note list");
        var counters = NotBuilt<(int, int)>("notes counters");
        NotesServices.ShowCounters = (pending, local) => counters((pending, local));
    }

    private static Action<T> NotBuilt<T>(string what)
    {
        var told = false;
        return _ =>
        {
            if (told) return;
            told = true;
            Debug.Log("[Notes] the " + what + " is not part of this build; its update is dropped");
        };
    }
}
