/// <summary>
/// The field notes of the main scene: beside the notes database, the notes service client, the catalog
/// synchronisation and the maintenance; the login and the notes global event start the synchronisation.
/// The notes screen is built here too, once its services exist, and given to the field-notes listener; the
/// note export that its dialogs start comes from elsewhere and is connected through its own hooks.
/// </summary>
public static class NotesWiring
{
    public const string NoExportNotice = "Reports cannot be exported in this build yet.";

    public static void Build(MainScene s)
    {
        var notes = s.Notes.Owner;
        var api = notes.AddComponent<FieldnotesRestAPI>();
        var sync = notes.AddComponent<NoteDBSync>();
        notes.AddComponent<ClientDatabaseMaintenance>().noteDBSync = sync;
        api._clientNoteDB = s.Notes;
        s.Notes._fieldnotesRestAPI = api;
        sync._clientNoteDB = s.Notes;
        sync._fieldnotesRestAPI = api;

        SignallingServices.TryGetCatalogAndSynchronize = sync.SynchronizeAgain;
        GlobalEventManager.NotesChanged = sync.SynchronizeAgain;

        NotesServices.Tell = text => CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(text), 8, true);
        var screen = s.NotesScreen = NotesScreen.Build(s.Screens.Panels.Fieldnotes.Owner.Parent!, s, api, sync);
        s.Screens.Panels.Fieldnotes.fieldNotesController = screen.Root;
        s.Screens.Panels.Fieldnotes.showFieldnotesUI_Animator = screen.Canvas.GetComponent<Engine.UI.Animator>();
        NotesServices.NoteUpdated = screen.Content.NoteUpdated;
        NotesServices.ShowCounters = (pending, local) =>
        {
            screen.Counters.SetOperationsText(pending);
            screen.Counters.SetLocalNotesText(local);
        };
        // Until the report export is part of the build, an export says so instead of doing nothing.
        var exportNotBuilt = NotBuilt.Action("field report export");
        void NoExport()
        {
            exportNotBuilt();
            NotesServices.Tell(NoExportNotice);
        }
        NotesScreenServices.ExportNote = (_, _, _) => NoExport();
        NotesScreenServices.ExportNotebook = _ => NoExport();
    }
}
