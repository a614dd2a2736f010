using Engine;

/// <summary>
/// The field notes of the main scene: beside the notes database, the notes service client, the catalog
/// synchronisation and the maintenance; the login and the notes global event start the synchronisation.
/// The hooks the notes code calls in the notes screens go to an explicit stand-in that says once that the
/// screens are not part of this build yet.
/// </summary>
public static class NotesWiring
{
    public static void Build(MainScene s)
    {
        var notes = s.Notes.Owner;
        var api = notes.AddComponent<FieldnotesRestAPI>();
        var sync = notes.AddComponent<NoteDBSync>();
        notes.AddComponent<ClientDatabaseMaintenance>();
        api._clientNoteDB = s.Notes;
        s.Notes._fieldnotesRestAPI = api;
        sync._clientNoteDB = s.Notes;
        sync._fieldnotesRestAPI = api;

        SignallingServices.TryGetCatalogAndSynchronize = sync.SynchronizeAgain;
        GlobalEventManager.NotesChanged = sync.SynchronizeAgain;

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
