using System.Diagnostics;
using SelvioTests.e2e;
using System.Collections;
using Engine;
using Engine.MonoGameHost;
using SelvioTests.app;
using SelvioTests.notes;
using SelvioTests.notes.report;

namespace SelvioTests.desktop;

public sealed partial class AppWindowTests
{
    // The call bar's add-note button, and the target-notebook prompt's name field and save button, in a 1280 x 800 window.
    private static readonly (int X, int Y) AddNote = (414, 641), NewNotebookField = (640, 383), SaveNote = (734, 530);

    private const string WindowNotebook = "Site <1> & \"A\"";

    /// <summary>The application in a window of its own on the display, moved to the top-left corner.</summary>
    private Process StartWindow(string display, string dataFolder, out string window)
    {
        var said = new System.Text.StringBuilder();
        var app = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--data", dataFolder], display, said);
        window = XDisplay.Window(display, "Selvio", app, said);
        X(display, "xdotool", "windowmove", window, "0", "0");
        return app;
    }

    [Fact]
    public void A_note_taken_from_the_view_with_a_stroke_in_a_call_is_kept_and_its_notebook_exports_with_the_stroke()
    {
        const string phoneA = "+4915170000011", phoneB = "+4915170000012";
        InRegisteredWindow(phoneA, (display, window, b, app) =>
        {
            CallBeaBeta(display, window, b, phoneB);
            Shows(display, window, "the call view", (SharedView, 700, 400), (Bar, 1060, 146), (Card, 300, 680));

            // This device shares its camera; once the view plays, a stroke goes across it with the mouse.
            // A press while the call view is still being set up can go unseen: pressed again until it plays.
            (int Width, int Height, byte[] Rgb) playing = default;
            for (var attempt = 0; attempt < 4 && playing.Width == 0; attempt++)
            {
                Click(display, window, Swap);
                X(display, "xdotool", "mousemove", "--window", window, "700", "400");
                Waiting.Until(() =>
                {
                    var frame = Grab(display, window);
                    if (RingPixels(frame, Pause) <= 40) return false;
                    playing = frame;
                    return true;
                }, TimeSpan.FromSeconds(15), TimeSpan.FromMilliseconds(200));
            }
            Assert.True(playing.Width > 0, "the shared camera view did not play");
            X(display, "xdotool", "mousemove", "--window", window, "520", "330", "mousedown", "1");
            for (var i = 1; i <= 12; i++)
                X(display, "xdotool", "mousemove", "--window", window, (520 + 30 * i).ToString(), (330 + 8 * i).ToString());
            X(display, "xdotool", "mouseup", "1");
            var stroked = FrameWhere(display, window, f => Differs(f, playing, (700, 378), 20) > 20, "the stroke on the view");
            Save(stroked, "stroke");

            // "+" takes the note; with no notebook yet the prompt asks for one, named here in the window.
            Click(display, window, AddNote);
            var prompt = FrameWhere(display, window, f => Near(f, Accent, SaveNote.X, SaveNote.Y), "the target-notebook prompt");
            Save(prompt, "note-prompt");
            Click(display, window, NewNotebookField);
            RealTime.Pass(500, "the field takes the keyboard on the frame after the click");
            X(display, "xdotool", "type", "--delay", "60", WindowNotebook);
            RealTime.Pass(500, "the window takes the input on its next frames");
            Click(display, window, SaveNote);
            WaitUntil(() => NotesDbHarness.Sqlite3(Path.Combine(DataFolder("a"), "clientnotes.db"), "SELECT COUNT(*) FROM ClientNote")[0][0] == "1" ? "stored" : null, "the note in A's database");
            var medias = NotesDbHarness.Sqlite3(Path.Combine(DataFolder("a"), "clientnotes.db"), "SELECT COUNT(*) FROM ClientContentMedia")[0][0];
            Assert.Equal("3", medias); // thumbnail, scene and picture; the camera has no depth
            // The notebook became the default one: the next "+" stores the note without asking.
            X(display, "xdotool", "mousemove", "--window", window, "700", "300");
            RealTime.Pass(1500, "the saved note's ring runs its second on the add-note button, which takes no press meanwhile");
            Save(Grab(display, window), "note-taken");
            Click(display, window, AddNote);
            WaitUntil(() => NotesDbHarness.Sqlite3(Path.Combine(DataFolder("a"), "clientnotes.db"), "SELECT COUNT(*) FROM ClientNote")[0][0] == "2" ? "stored" : null, "the second note in A's database");

            var markEnd = b.Mark;
            Click(display, window, HangUp);
            b.WaitFor("session idling", markEnd);
            CloseWindow(display, window);
            Assert.True(app.WaitForExit(30000), "the application did not end after its window was closed");
        });

        ExportAsNotebookOf(DataFolder("a"));
    }

    private sealed class ExportScript : Behaviour
    {
        public Func<IEnumerator>? Body;
        protected override void OnStart() => StartRoutine(Body!());
    }

    /// <summary>
    /// The same data folder opened again by the main scene (offscreen): the login record gives the note key,
    /// and the notebook made in the window is exported; its PDF shows the note's picture with the stroke.
    /// </summary>
    private void ExportAsNotebookOf(string dataFolder)
    {
        SpineHarness.ResetStatics();
        // The login record is sealed to this machine, as the application in the window saw it.
        InitializationManager.DeviceIdentifierOverride = null;
        var before = Application.PersistentDataPath;
        var exports = Path.Combine(DataFolder("exports"), "out");
        string? failure = null;
        try
        {
            Application.PersistentDataPath = dataFolder;
            var exit = DesktopHost.Run(loop =>
            {
                var s = MainScene.Build(SpineHarness.Configuration());
                s.WorkspaceObject.SetActive(true);
                IEnumerator Body()
                {
                    var loaded = false;
                    yield return s.Registration.LoadLoginInfo(ok => loaded = ok);
                    var notebook = s.Notes.GetNotebooks().SingleOrDefault();
                    if (!loaded || notebook == null)
                    {
                        failure = $"the window's notebook could not be read (record {loaded}, notebooks {s.Notes.GetNotebooks().Count}, files {string.Join(",", Directory.GetFiles(dataFolder).Select(Path.GetFileName))}, dev {s.Initialization._useDevelopmentServer}, path {Application.PersistentDataPath})";
                        Application.Quit(5);
                        yield break;
                    }
                    // As after a login: the offline session takes this device's ids when it is switched on again.
                    s.Workspace.defaultSession!.Owner.SetActive(false);
                    s.Workspace.ActivateSession(s.Workspace.defaultSession);
                    // After the start-up read the window's user settings.
                    s.Settings.userSettings!.mediaExportRootFolder = exports;
                    s.FieldReport.Exporter.StartNotebookExport(notebook.notebookId);
                    var patience = Waiting.FailAfter(TimeSpan.FromSeconds(120));
                    yield return null;
                    while (s.FieldReport.Exporter.exporting && !patience.Passed) yield return null;
                    s.Notes.CloseDB();
                    Application.Quit(5);
                }
                s.Root.AddComponent<ExportScript>().Body = Body;
            }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 800 });
            Assert.Equal(5, exit);
        }
        finally
        {
            Application.PersistentDataPath = before;
            SpineHarness.ResetStatics();
        }
        Assert.True(failure == null, failure);
        var folder = Directory.GetDirectories(exports, "FIELDNOTES-*", SearchOption.AllDirectories).Single();
        var pdf = Path.Combine(folder, "notebookpdf.pdf");
        var text = ReportTools.Text(pdf);
        Assert.True(text.Contains("NOTEBOOK - " + WindowNotebook, StringComparison.Ordinal), "the report reads: " + text);
        Assert.Contains("NOTE - Unnamed - 0001", text);
        Assert.Contains("NOTE - Unnamed - 0002", text);
        Assert.Contains("&lt;1&gt; &amp; &quot;A&quot;", File.ReadAllText(Path.Combine(folder, "notebook.html")));
        Assert.True(ReportTools.Pages(pdf) >= 3, "a page for the notebook and one for each note");
        var picture = File.ReadAllBytes(Path.Combine(folder, "Content", "Unnamed - 0001.jpg"));
        Assert.Contains(ReportTools.Images(pdf), e => e.AsSpan().SequenceEqual(picture));
        ReportTools.Run("pdftoppm", "-r", "60", "-png", pdf, Path.Combine(DataFolder("screens"), "report-page"));
        File.Copy(pdf, Path.Combine(DataFolder("screens"), "report.pdf"), true);
    }
}
