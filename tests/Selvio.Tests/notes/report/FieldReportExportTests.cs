/*
 * Runs the exporter inside the harness's main scene by stepping frames, then checks the folders on
 * disk, the notices, the errors and the copied text. Most tests store a note with StoredNote,
 * start an export and let UntilDone step frames until the exporter's exporting flag falls. The
 * cool-down runs on the manual clock, while printing and picture encoding take real time, so the
 * tests choose frame lengths to decide which ends first. Two tests reset the statics and build a
 * second scene to play a restart of the application.
 */
using SelvioTests.app;

namespace SelvioTests.notes.report;

/// <summary>
/// The export's course through the main scene on the manual clock: a PDF that cannot be made is reported as
/// such, a request during an export waits out its cool-down or is refused, and an export without an export
/// folder leaves nothing of the notes behind in the temporary folder.
/// </summary>
public sealed class FieldReportExportTests : IDisposable
{
    private readonly RecordingDesktop _desktop = new();
    private readonly SpineHarness _h;
    private readonly string _exports = Directory.CreateTempSubdirectory("selvio-report-exports-").FullName;
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;
    /// <summary>
    /// Kept because one test replaces this static path with a browser that does not exist.
    /// </summary>
    private readonly string _printer = ChromiumPrinter.Executable;
    private FieldnoteExporter Exporter => _h.S.FieldReport.Exporter;

    public FieldReportExportTests()
    {
        // Built here and not in the field's initializer, which could not refer to _desktop.
        _h = new SpineHarness(desktop: _desktop);
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        // The export folder belongs to the workspace's current session.
        _h.S.WorkspaceObject.SetActive(true);
    }

    public void Dispose()
    {
        // Puts back the statics that a test may have changed, whether or not it passed, and
        // deletes the export folder after the scene that writes to it is gone.
        ChromiumPrinter.Executable = _printer;
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
        Directory.Delete(_exports, true);
    }

    /// <summary>
    /// Reads the note back from the database, so the tests export a stored record and not the
    /// payload it was made from. Single also confirms that the notebook holds just this one note.
    /// </summary>
    private (ClientNotebook Notebook, ClientNote Note) StoredNote()
    {
        var notebook = NoteFixtures.Notebook("book");
        Assert.True(_h.S.Notes.CreateOfflineNotebook(notebook));
        Assert.True(_h.S.Notes.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_000), notebook, false));
        return (notebook, _h.S.Notes.GetNotesForScreenView(notebook.clientNotebookId).Single());
    }

    /// <summary>
    /// Frames until the export is over; while the PDF prints, the frame waits for it. The note pictures are
    /// encoded on the thread pool, which a busy machine can hold up for a while: the frames go on until the
    /// export ends, not for a count of frames.
    /// </summary>
    private void UntilDone() => Waiting.For(() =>
    {
        ((IAsyncResult?)Exporter.pdfPrinting)?.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60));
        // The wait above takes real time, up to 60 seconds, and adds nothing to the manual clock;
        // only this frame advances it, by 0.1 seconds. Without a print task there is no wait and
        // the frame simply runs.
        _h.Loop.RunFrames(1, 0.1);
        // The flag must already be set when UntilDone is called, or the wait may end before an
        // export has begun.
        return !Exporter.exporting;
    }, "the export ended");

    private List<string?> Errors => _h.Errors.Select(e => e.Text).ToList();
    private List<string?> Notices => _h.Notifications.Select(n => n.Text).ToList();

    /// <summary>
    /// Covers file only, clipboard only and both.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_export_dialogs_choices_do_what_they_say(bool toFile, bool toClipboard)
    {
        var (_, note) = StoredNote();
        // Reports are saved below this folder, which is where the test looks for them.
        _h.S.Settings.userSettings!.mediaExportRootFolder = _exports;
        UiEventFieldnote.OpenFieldnotes();
        _h.Loop.RunFrames(3, 0.1);
        var dialog = _h.S.NotesScreen.Export;
        dialog.ShowDialog(note);
        _h.Loop.RunFrames(1, 0.1);
        // Both switches are set before the button is pressed, so their initial state does not
        // matter.
        dialog.toFile!.IsOn = toFile;
        dialog.toClipboard!.IsOn = toClipboard;
        // The dialog's last button is the one that carries out the choices.
        dialog.dialog!.Buttons[^1].OnPointerClick(new Engine.UI.PointerEventData());
        _h.Loop.RunFrames(1, 0.1);
        // With the clipboard alone no report is made, so the single frame above is enough.
        if (toFile) UntilDone();
        // Searches all levels, since the report's folder need not lie directly below the export
        // root.
        var folders = Directory.GetDirectories(_exports, "FIELDNOTES-*", SearchOption.AllDirectories);
        Assert.Equal(toFile ? 1 : 0, folders.Length);
        if (toFile)
        {
            Assert.True(File.Exists(Path.Combine(folders[0], "notepdf.pdf")));
            // A report saved is news, told in the notice style; nothing of it is an error.
            Assert.Contains(string.Format(FieldnoteExporter.FileText, folders[0]), Notices);
            Assert.Empty(Errors);
        }
        if (!toClipboard)
        {
            // The clipboard must stay untouched when its switch is off, even though a report was
            // saved.
            Assert.Empty(_desktop.Copied);
            return;
        }
        // What a user pastes: the note's name and date, and where its report went when one was saved.
        var pasted = Assert.Single(_desktop.Copied);
        Assert.StartsWith("pump\nDate: ", pasted, StringComparison.Ordinal);
        // Expects the report line exactly when a file was saved. The "-" merely gives Path.Combine
        // a value when there is no folder.
        Assert.Equal(toFile, pasted.Contains("Report: " + Path.Combine(folders.FirstOrDefault() ?? "-", "notepdf.pdf"), StringComparison.Ordinal));
        Assert.Contains(FieldnoteExporter.CopiedText, Notices);
    }

    /// <summary>
    /// An export switches the scene into a mode of its own, so this test records the state before,
    /// looks at it midway and compares it afterwards, once in the default session and once in a
    /// call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_export_leaves_the_call_state_reader_the_channels_and_the_views_provider_as_it_found_them(bool inCall)
    {
        var (_, note) = StoredNote();
        var provider = _h.S.Screens.Panels.Provider;
        var session = _h.S.Workspace.currentSession!;
        if (inCall)
        {
            // Matches the device given to the first user below, which makes that entry this
            // device.
            InitializationManager._deviceId = SelvioTests.signalling.SessionFixtures.ThisDevice;
            session = _h.S.Workspace.CreateSession(new Session
            {
                sessionid = 41,
                sessiontype = SessionType.ongoing,
                user =
                [
                    new User { userid = SelvioTests.signalling.SessionFixtures.Me, firstdescription = "Ada", device = [new Device { deviceid = SelvioTests.signalling.SessionFixtures.ThisDevice }] },
                    new User { userid = 7, firstdescription = "Bea", seconddescription = "Beta", device = [new Device { deviceid = 700, calltoken = 1 }] },
                ],
            });
            _h.S.Workspace.ActivateSession(session);
            session.onlineResources!.Owner.SetActive(true);
            // Device 700 is Bea's, so the view should name her as the one who shares.
            session.contextManager!.contextProviderDeviceId = 700;
            _h.Loop.RunFrames(2, 0.1);
            // Confirms the starting state; without it, the same check after the export could pass
            // or fail for the wrong reason.
            Assert.Equal(("Sharing", "Bea"), (provider.statusText!.Text, provider.userFirstDescriptionText!.Text));
        }
        var online = session.onlineResources!;
        // Copies the three flags as values, so later changes to the objects do not alter the
        // snapshot.
        var before = (online.Owner.ActiveSelf, online.getLocalState!.IsActiveAndEnabled, provider.statusPanel!.ActiveSelf);
        Exporter.StartNoteExport(note, true, false);
        _h.Loop.RunFrames(3, 0.1);
        // Shows that the comparison below spans a real change into export mode and back.
        Assert.True(Exporter.inExportMode);
        // The call goes on during the export: its channels keep running.
        Assert.Equal(before.Item1, online.setScene!.IsActiveAndEnabled);
        UntilDone();
        // Two more frames let the views catch up after the export has ended.
        _h.Loop.RunFrames(2, 0.1);
        Assert.Equal(before, (online.Owner.ActiveSelf, online.getLocalState.IsActiveAndEnabled, provider.statusPanel.ActiveSelf));
        if (inCall) Assert.Equal(("Sharing", "Bea"), (provider.statusText!.Text, provider.userFirstDescriptionText!.Text));
        Assert.Same(session, _h.S.Workspace.currentSession);
    }

    [Fact]
    public void A_pdf_that_cannot_be_made_is_reported_as_failed_and_not_as_saved()
    {
        var (_, note) = StoredNote();
        _h.S.Settings.userSettings!.mediaExportRootFolder = _exports;
        // No file has this name, so the browser cannot be started and printing fails.
        ChromiumPrinter.Executable = Path.Combine(_exports, "no-such-browser");
        Exporter.StartNoteExport(note, true, false);
        UntilDone();
        // A failure has to appear among the errors, and the notice of success must be missing. The
        // folder stays, with the HTML report but without a PDF.
        Assert.Contains(FieldnoteExporter.PdfFailedText, Errors);
        Assert.DoesNotContain(FieldnoteExporter.NoteSavedText, Notices);
        var folder = Directory.GetDirectories(_exports, "FIELDNOTES-*", SearchOption.AllDirectories).Single();
        Assert.True(File.Exists(Path.Combine(folder, "note.html")), "the HTML report stays");
        Assert.False(File.Exists(Path.Combine(folder, "notepdf.pdf")));
    }

    /// <summary>
    /// The requests come at 0 seconds; after 20 frames of 0.1 seconds the running export may end,
    /// and 31 more bring the clock to 5.1 seconds, just past the cool-down. What counts is whether
    /// the export still runs at that moment, not when the request was made.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // the first export still runs after the cool-down: the request ends
    [InlineData(true, true)] // it ended during the cool-down: the held request exports
    public void A_notebook_request_during_an_export_is_held_for_five_seconds_and_further_ones_are_refused(bool firstEnds, bool exports)
    {
        var (notebook, _) = StoredNote();
        // Set by hand with no routine behind it, so the flag stays up until the test lowers it and
        // the timing does not depend on a real export.
        Exporter.exporting = true; // an export is running
        Exporter.StartNotebookExport(notebook.notebookId);
        _h.Loop.RunFrames(1);
        Assert.True(Exporter.cooldown);
        Exporter.StartNotebookExport(notebook.notebookId);
        // Both requests report that the exporter is busy: the first although it is held, the
        // second because it is refused.
        Assert.Equal(2, Errors.Count(e => e == FieldnoteExporter.NotebookBusyText));
        _h.Loop.RunFrames(20, 0.1);
        if (firstEnds) Exporter.exporting = false;
        _h.Loop.RunFrames(31, 0.1);
        Assert.False(Exporter.cooldown);
        if (exports) UntilDone();
        // The held request announces its export only if it goes ahead; one that lapses leaves no
        // such notice.
        Assert.Equal(exports ? 2 : 0, Notices.Count(n => n == FieldnoteExporter.ExportingNotebookText));
        // Nothing else lowers the flag in the case where the first export never ends.
        Exporter.exporting = false;
    }

    /// <summary>
    /// Three requests overlap here: the first exports, the second waits and then exports, and the
    /// third must find the second one running. This fails if a held request exports without raising
    /// the exporting flag.
    /// </summary>
    [Fact]
    public void A_notebook_request_held_by_the_cool_down_and_then_exporting_is_seen_running_by_the_next_request()
    {
        var (notebook, _) = StoredNote();
        _h.S.Settings.userSettings!.mediaExportRootFolder = _exports;
        Exporter.StartNotebookExport(notebook.notebookId); // the first export
        // A short frame starts the first export and uses up hardly any of the clock.
        _h.Loop.RunFrames(1, 0.01);
        Exporter.StartNotebookExport(notebook.notebookId); // held for its cool-down
        Assert.True(Exporter.cooldown);
        // The first export ends within the cool-down (small frames: its five seconds are far off).
        Waiting.For(() =>
        {
            ((IAsyncResult?)Exporter.pdfPrinting)?.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60));
            // At 0.01 seconds a frame, the cool-down lasts about 500 frames, which leaves the
            // first export time to end within it. The assertion after the loop makes sure that it
            // did.
            _h.Loop.RunFrames(1, 0.01);
            return !Exporter.exporting;
        }, "the first export ended");
        Assert.True(Exporter.cooldown, "the first export ended before the cool-down did");
        Waiting.For(() =>
        {
            // Longer frames now carry the clock over the rest of the cool-down in about 50 steps.
            _h.Loop.RunFrames(1, 0.1);
            // Both parts are needed: a lowered cool-down alone would not show that the held
            // request had started.
            return Exporter.exporting && !Exporter.cooldown;
        }, "the held request exporting");
        // The second request has already added a busy message, so the test counts from here and
        // expects exactly one more.
        var refused = Errors.Count(e => e == FieldnoteExporter.NotebookBusyText);
        Exporter.StartNotebookExport(notebook.notebookId);
        Assert.Equal(refused + 1, Errors.Count(e => e == FieldnoteExporter.NotebookBusyText));
        Assert.True(Exporter.cooldown, "the third request waits out its own cool-down beside the running export");
        // Lets the running export finish, so that no printing is under way when Dispose takes the
        // scene down.
        UntilDone();
    }

    [Fact]
    public void Without_an_export_folder_the_report_goes_through_the_temporary_folder_which_is_removed_whole()
    {
        var (notebook, _) = StoredNote();
        _h.S.Settings.userSettings!.mediaExportRootFolder = "";
        Exporter.StartNotebookExport(notebook.notebookId);
        _h.Loop.RunFrames(3, 0.1);
        // Looks for the folder midway; otherwise its absence at the end would also fit an export
        // that had never used it.
        Assert.True(Directory.Exists(Path.Combine(FieldnoteExporter.TemporaryRoot, "notes", "Content")));
        UntilDone();
        // The root itself must go, not just the notes folder within it.
        Assert.False(Directory.Exists(FieldnoteExporter.TemporaryRoot));
        // The export runs through, yet it must not claim a saved notebook; the user is told that
        // the export folder is not set.
        Assert.DoesNotContain(FieldnoteExporter.NotebookSavedText, Notices);
        Assert.Contains(SessionResources.ExportRootNotSetText, Errors);
    }

    /// <summary>
    /// A stopped routine cannot run its own closing steps, so exporting and inExportMode both stay
    /// up with nothing left to lower them. The next request has to notice this, take over and leave
    /// both in order.
    /// </summary>
    [Fact]
    public void An_export_whose_routine_died_refuses_nothing_afterwards_and_leaves_export_mode()
    {
        var (notebook, note) = StoredNote();
        Exporter.StartNotebookExport(notebook.notebookId);
        _h.Loop.RunFrames(2, 0.1);
        Assert.True(Exporter.exporting && Exporter.inExportMode);
        Exporter.StopAllRoutines(); // as when its object was switched off mid-export
        Exporter.StartNoteExport(note, true, false);
        // Checked before any further frame: the request must not be turned away at the call
        // itself.
        Assert.DoesNotContain(FieldnoteExporter.NoteBusyText, Errors);
        UntilDone();
        Assert.False(Exporter.inExportMode);
        // The default session has to be current again, although the first export never got to
        // restore it.
        Assert.Same(_h.S.Workspace.defaultSession, _h.S.Workspace.currentSession);
    }

    [Fact]
    public void A_killed_exports_half_made_folder_goes_at_the_next_start_and_a_finished_one_stays()
    {
        var (notebook, note) = StoredNote();
        _h.S.Settings.userSettings!.mediaExportRootFolder = _exports;
        Exporter.StartNoteExport(note, true, false);
        UntilDone();
        // Remembered so that the second export's folder can be told from this one by exclusion.
        var finished = Directory.GetDirectories(_exports, "FIELDNOTES-*", SearchOption.AllDirectories).Single();
        Exporter.StartNotebookExport(notebook.notebookId);
        // Three frames are enough to write notebook.html but not to complete the export, which the
        // next assertion confirms.
        _h.Loop.RunFrames(3, 0.1);
        Assert.True(Exporter.exporting);
        var killed = Directory.GetDirectories(_exports, "FIELDNOTES-*", SearchOption.AllDirectories).Single(d => d != finished);
        Assert.True(File.Exists(Path.Combine(killed, "notebook.html")), "the half-made report is there");

        // The process ends here; the application starts again on the same data folder.
        _h.S.Notes.CloseDB();
        // Saved because ResetStatics does not keep the path; the second scene must find the same
        // data folder, or it would know nothing of the broken export.
        var data = Engine.Application.PersistentDataPath;
        SpineHarness.ResetStatics();
        Engine.Application.PersistentDataPath = data;
        var again = MainScene.Build(SpineHarness.Configuration());
        // No frame has run since Build, so the clean-up belongs to building the scene.
        Assert.False(Directory.Exists(killed));
        Assert.True(File.Exists(Path.Combine(finished, "notepdf.pdf")), "a finished report stays");
        // The harness does not know the second scene, so its database and objects are released
        // here.
        again.Notes.CloseDB();
        Engine.Scene.Clear();
    }

    [Fact]
    public void A_temporary_tree_left_by_an_earlier_run_is_removed_at_start_up()
    {
        // The same path an export without an export folder uses, with a file in it so that removal
        // has to cope with a tree that is not empty.
        var left = Path.Combine(FieldnoteExporter.TemporaryRoot, "notes", "Content");
        Directory.CreateDirectory(left);
        File.WriteAllText(Path.Combine(left, "picture.jpg"), "x");
        var data = Engine.Application.PersistentDataPath;
        SpineHarness.ResetStatics();
        // A new start of the application on the same data folder.
        Engine.Application.PersistentDataPath = data;
        // Building the scene alone must remove the tree; no export is started and no frame is run.
        var again = MainScene.Build(SpineHarness.Configuration());
        Assert.False(Directory.Exists(FieldnoteExporter.TemporaryRoot));
        again.Notes.CloseDB();
        Engine.Scene.Clear();
    }
}
