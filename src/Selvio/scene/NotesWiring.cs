/// <summary>
/// The field notes of the main scene: beside the notes database, the notes service client, the catalog
/// synchronisation and the maintenance; the login and the notes global event start the synchronisation.
/// The notes screens are not built yet: the hooks the notes code calls in them go to explicit stand-ins.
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

        NotesServices.Tell = text => CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(text), 8, true);
        NotesServices.NoteUpdated = NotBuilt.Action<ClientNote>("note list of the notes screen");
        var counters = NotBuilt.Action<int>("counters of the notes screen");
        NotesServices.ShowCounters = (pending, _) => counters(pending);
    }
}
