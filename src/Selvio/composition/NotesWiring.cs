/// <summary>
/// The field notes of the main scene: beside the notes database, the notes service client, the catalog
/// synchronisation and the maintenance; the login and the notes global event start the synchronisation.
/// The notes screen is built here too, once its services exist, and given to the field-notes listener; its
/// export dialogs start the field report's exporter.
/// </summary>
public static class NotesWiring
{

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
        var screen = s.NotesScreen = NotesScreen.Build(s.Screens.Panels.Fieldnotes.Owner.Parent!, s.Notes, s.Settings.videoSettings?.advancedVideoSettings, api, sync);
        s.Screens.Panels.Fieldnotes.fieldNotesController = screen.Root;
        s.Screens.Panels.Fieldnotes.showFieldnotesUI_Animator = screen.Canvas.GetComponent<Engine.UI.Animator>();
        NotesServices.NoteUpdated = screen.Content.NoteUpdated;
        NotesServices.ShowCounters = (pending, local) =>
        {
            screen.Counters.SetOperationsText(pending);
            screen.Counters.SetLocalNotesText(local);
        };
        // The field report is built after the notes (FieldReportWiring): its exporter is looked up at the press.
        NotesScreenServices.ExportNote = (note, toFile, toClipboard) => s.FieldReport.Exporter.StartNoteExport(note, toFile, toClipboard);
        NotesScreenServices.ExportNotebook = notebookId => s.FieldReport.Exporter.StartNotebookExport(notebookId);
    }
}
