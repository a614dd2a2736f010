/*
 * Drives the whole main scene offscreen and checks what comes out: a note's payload, a report's
 * files, the messages and the progress values. Each test hands a coroutine to a Script component,
 * which plays the user frame by frame inside DesktopHost.Run and ends the loop with
 * Application.Quit(5). The coroutine leaves its results in captured locals, and the assertions
 * read them after Run has returned and the notes database is closed. Exit code 5 shows that the
 * coroutine got to its last line. Pictures are judged by their decoded pixels, through djpeg.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using SelvioTests.app;

namespace SelvioTests.notes.report;

/// <summary>
/// Notes taken from the view and a notebook exported through the main scene, drawn by the MonoGame backend
/// offscreen: a stroke drawn with the mouse on the focused view, two notes made by the call bar's "+", then
/// the notebook's report: its HTML (escaped names), its PDF read back with Debian's PDF tools, the pictures
/// with the stroke in them, the progress bar and the messages.
/// </summary>
public sealed class FieldReportSceneTests : IDisposable
{
    private const string NotebookName = "Pump <7> & \"B\"";
    private const string NoteName = "Valve <A> & \"x\"";
    private readonly string _dir = Directory.CreateTempSubdirectory("selvio-report-").FullName;
    private readonly UserMessages _shown;
    /// <summary>
    /// Read by the field initializer, before a test body replaces the static password, so Dispose
    /// can put the earlier value back.
    /// </summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;
    private List<string> _messages => _shown.Texts;

    public FieldReportSceneTests()
    {
        SpineHarness.ResetStatics();
        _shown = new();
    }

    /// <summary>
    /// Undoes the static state that would leak into later tests: the note password and the input
    /// source. An IOException while deleting the folder is swallowed, so a file still held open
    /// does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _shown.Dispose();
        InitializationManager._clientNotePassword = _notePassword;
        Engine.Input.Reset();
        Engine.Input.SetSource(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A mid-grey picture: any stroke drawn on it stands out.</summary>
    private static byte[] Grey(int w, int h)
    {
        // Four bytes a pixel with the last one opaque; 640 by 480 gives 1,228,800 bytes. Distance
        // measures against this same 128.
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (128, 128, 128, 255);
        return pixels;
    }

    /// <summary>
    /// Runs a test's coroutine as a routine of the scene. Body has to be set before OnStart comes,
    /// which works because the tests assign it right after AddComponent, in the same loop callback.
    /// </summary>
    private sealed class Script : Behaviour
    {
        public Func<IEnumerator>? Body;
        protected override void OnStart() => StartRoutine(Body!());
    }

    private sealed class Probe : Behaviour
    {
        public Action? Each;
        protected override void OnUpdate() => Each?.Invoke();
    }

    /// <summary>
    /// Three stages: the local Body acts as the user, the Run callback wires the scene, and the
    /// assertions then go from the first note's payload through the folder, the HTML and the
    /// pictures to the PDF and the progress bar.
    /// </summary>
    [Fact]
    public void A_notebook_of_notes_taken_from_the_view_exports_to_an_escaped_html_report_and_a_pdf_with_the_pictures_as_encoded()
    {
        var input = new ManualInputSource();
        var desktop = new RecordingDesktop();
        string? failure = null;
        var progress = new List<float>();
        NotePayload? firstNote = null;
        MainScene? scene = null;
        string? refusal = null;
        byte[] background;
        // These exact bytes are kept for later: the note's image_raw1 must equal them, which
        // proves the picture was stored without being encoded again.
        using (var encoder = new ReportPictureEncoder()) background = encoder.Encode(Grey(640, 480), 640, 480);

        IEnumerator Body(MainScene s)
        {
            var sessions = s.Workspace;
            var contexts = sessions.currentSession!.contextManager!;
            var context = contexts.FindOrCreateContext(4242, 0, ContextType.Camera, 0, ContextMode.Sharing)!;
            contexts.FocusContext(4242);
            contexts.contextProviderDeviceId = 0;
            var display = context.backgroundDisplayManager;
            // The zero-length second buffer means no depth picture, so the note is expected to
            // hold three medias and no image_depth.
            display.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(background), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "test");
            display.selectedContextImage.View(display);
            for (var i = 0; i < 4; i++) yield return null;

            // A stroke across the middle of the view, drawn with the mouse.
            input.MousePosition = new Vector2(400, 300);
            input.PressMouse();
            yield return null;
            // Each frame moves the mouse by 20 across and 4.8 down, and the 25th lands on the end
            // point. At i = 12 it is at (640, 357.6), within 3 pixels of the middle of the 1280 by
            // 720 window, which is why the exported picture is later probed at its centre.
            for (var i = 1; i <= 25; i++)
            {
                input.MousePosition = Vector2.Lerp(new Vector2(400, 300), new Vector2(900, 420), i / 25f);
                yield return null;
            }
            input.ReleaseMouse();
            for (var i = 0; i < 4; i++) yield return null;

            var add = s.FieldReport.AddNote;
            var notebook = add.addNotebook(NotebookName)!;
            add.setDefaultNotebook(notebook);
            // Each round waits until the notebook holds more than n notes, for at most 600 frames,
            // so the second event comes only after the first note is stored or the wait has run
            // out.
            for (var n = 0; n < 2; n++)
            {
                s.Screens.Panels.FieldnoteEvents.AddNewNoteEvent();
                // The thumbnail is made on a worker: the note is stored some frames later.
                for (var i = 0; i < 600 && s.Notes.GetNotesForScreenView(notebook.clientNotebookId).Count <= n; i++) yield return null;
                // Keeps the payload of the first round only; the second note's payload does not
                // replace it.
                firstNote ??= add.lastPayload;
            }
            // The older note gets a name with the characters HTML gives a meaning.
            var notes = s.Notes.GetNotesForScreenView(notebook.clientNotebookId);
            // The list has the newest note first, so the last entry is the older one. The report
            // counts the other way: this note becomes 0001 and the unnamed one 0002.
            var older = notes[^1];
            older.metadata = MetadataJson.Serialize(new NoteMetadata { name = NoteName, description = "a < b & c" });
            s.Notes.UpdateNote(older, false);

            // The notebook export gets one frame to start, then a single note's export is asked
            // for while it is still running. That second request must be refused.
            s.FieldReport.Exporter.StartNotebookExport(notebook.notebookId);
            yield return null;
            var note = s.Notes.GetNotesForScreenView(notebook.clientNotebookId)[0];
            s.FieldReport.Exporter.StartNoteExport(note, true, false);
            // Read straight after the call, before another yield lets the running export add
            // messages of its own.
            refusal = _messages.LastOrDefault();
            var exporter = s.FieldReport.Exporter;
            // The limit is in elapsed time, not frames. Running out is noted in failure instead of
            // thrown, so Quit is still reached and the loop ends.
            var patience = Waiting.FailAfter(TimeSpan.FromSeconds(120));
            while (exporter.exporting && !patience.Passed) yield return null;
            if (exporter.exporting) failure = "the export did not end";
            Application.Quit(5);
        }

        var exit = DesktopHost.Run(loop =>
        {
            var s = scene = MainScene.Build(SpineHarness.Configuration(), desktop);
            // Password, export root and input source are set before the workspace is activated and
            // before the script is added, so whatever starts with them finds the test's values.
            InitializationManager._clientNotePassword = NotesDbHarness.Key;
            s.Settings.userSettings!.mediaExportRootFolder = _dir;
            Engine.Input.SetSource(input);
            s.WorkspaceObject.SetActive(true);
            // Samples the bar on each update while it runs, which gives the series checked at the
            // end of the test.
            s.Root.AddComponent<Probe>().Each = () =>
            {
                if (s.FieldReport.Exporter.progress.Running) progress.Add(s.FieldReport.Exporter.progress.Value);
            };
            s.Root.AddComponent<Script>().Body = () => Body(s);
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });
        // The scene is null if building it failed; otherwise the database is closed before any
        // assertion can throw.
        scene?.Notes.CloseDB();

        Assert.Equal(5, exit);
        Assert.Null(failure);

        // The note from the view: thumbnail, scene and picture, named as the notes service expects.
        var medias = firstNote!.notes![0].contents![0].medias!;
        Assert.Equal(new[] { "image_summary", "scene_raw", "image_raw" }, medias.Select(m => m.mediaType));
        // The list starts with the summary, but the numbers follow another order: picture 1, scene
        // 2, summary 3.
        Assert.Equal(new[] { "image_summary3", "scene_raw2", "image_raw1" }, medias.Select(m => m.binaryName));
        // 640 by 480 and 240 by 180 are both 4:3, so the whole picture fits without cropping or
        // bars.
        Assert.Equal((240, 180), JpegPassThroughImage.JpegFrameSize(firstNote.GetPayload("image_summary3")));
        Assert.Equal(background, firstNote.GetPayload("image_raw1"));

        // Single also checks that the refused note export left no second report folder behind.
        var folder = Directory.GetDirectories(_dir, "FIELDNOTES-*", SearchOption.AllDirectories).Single();
        Assert.Contains(folder, desktop.OpenedFolders);
        Assert.Contains(FieldnoteExporter.NotebookSavedText, _messages);
        Assert.Contains(string.Format(FieldnoteExporter.FileText, folder), _messages);
        Assert.Equal(FieldnoteExporter.NoteBusyText, refusal);
        Assert.DoesNotContain(FieldnoteExporter.PdfFailedText, _messages);

        // In file names each of the characters <, >, & and the quote becomes an underscore, while
        // spaces and letters stay: <A> turns into _A_ and the lone & into _.
        var pictureNames = new[] { "Valve _A_ _ _x_ - 0001.jpg", "Unnamed - 0002.jpg" };
        // A missing file is reported with the last 2000 characters of the log, or all of it when
        // it is shorter.
        foreach (var name in pictureNames)
            Assert.True(File.Exists(Path.Combine(folder, "Content", name)), name + " missing; the log ends: " + ConsoleToGui.myLog.ToString()[^Math.Min(2000, ConsoleToGui.myLog.Length)..]);
        var html = File.ReadAllText(Path.Combine(folder, "notebook.html"));
        Assert.Contains("<b>NOTEBOOK</b> - Pump &lt;7&gt; &amp; &quot;B&quot;</div>", html);
        Assert.Contains("<b>NOTE</b> - Valve &lt;A&gt; &amp; &quot;x&quot; - 0001</div>", html);
        Assert.Contains("<fieldnote-text><u><b>Description:</b></u> a &lt; b &amp; c</fieldnote-text><br>", html);
        Assert.DoesNotContain("<7>", html);
        Assert.False(File.Exists(Path.Combine(folder, "notebookpdf.html")), "the print document is removed");

        var pictures = pictureNames.Select(n => File.ReadAllBytes(Path.Combine(folder, "Content", n))).ToArray();
        foreach (var picture in pictures)
        {
            Assert.Equal((1280, 960), JpegPassThroughImage.JpegFrameSize(picture));
            // The stroke crosses the middle of the picture; its corners keep the grey background.
            var rgba = Decode(picture, out var w);
            // The two limits lie far apart: a stroke must differ from grey by more than 60 over
            // the three channels together, while encoding noise in the corner has to stay under
            // 12.
            Assert.True(Distance(rgba, w, 640, 480) > 60, "the stroke is in the picture");
            Assert.True(Distance(rgba, w, 40, 40) < 12, "the background is grey");
        }

        var pdf = Path.Combine(folder, "notebookpdf.pdf");
        var text = ReportTools.Text(pdf);
        foreach (var expected in new[] { "SELVIO FIELD REPORT", "NOTEBOOK - Pump <7> & \"B\"", "Name: Pump <7> & \"B\"", "NOTE - Valve <A> & \"x\" - 0001",
                     "Description: a < b & c", "NOTE - Unnamed - 0002", "Date:", "Created with:" })
            Assert.Contains(expected, text);
        // Two notes and the notebook make three pages at least; more are allowed, since a section
        // may run over its page.
        Assert.True(ReportTools.Pages(pdf) >= 3, "a page for the notebook and one for each note");
        // One face for all text, bold headings included: no other font and no glyphs drawn as Type 3.
        var fonts = ReportTools.Fonts(pdf).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2).ToArray();
        Assert.NotEmpty(fonts);
        Assert.All(fonts, f => Assert.Contains("+" + MyFontLoader.FaceName + " ", f));
        var embedded = ReportTools.Images(pdf);
        // The comparison is byte for byte, so a picture encoded again on its way into the PDF
        // would fail even if it looked the same.
        foreach (var picture in pictures) Assert.Contains(embedded, e => e.AsSpan().SequenceEqual(picture));

        // The bar showed throughout, only moving on, and reached its end.
        Assert.NotEmpty(progress);
        // Comparing the series with its sorted self allows repeated values but no step back.
        Assert.Equal(progress.OrderBy(v => v), progress);
        // A value in between rules out a bar that jumps straight from empty to full.
        Assert.Contains(progress, v => v is > 0.1f and < 0.9f);
        // Empty folders may remain under the temporary root; files may not.
        Assert.False(Directory.Exists(FieldnoteExporter.TemporaryRoot) && Directory.EnumerateFiles(FieldnoteExporter.TemporaryRoot, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_notes_thumbnail_stands_as_the_view_shows_its_picture()
    {
        // Bright above, dark below: a picture turned upside down shows the dark half on top.
        var pixels = Grey(640, 480);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // i / 4 is the pixel and a further / 640 its row. At i = 614400 that is pixel 153600,
            // row 240, the first dark one.
            var value = (byte)(i / 4 / 640 < 240 ? 230 : 20);
            (pixels[i], pixels[i + 1], pixels[i + 2]) = (value, value, value);
        }
        byte[] picture;
        using (var encoder = new ReportPictureEncoder()) picture = encoder.Encode(pixels, 640, 480);
        NotePayload? note = null;
        IEnumerator Body(MainScene s)
        {
            var contexts = s.Workspace.currentSession!.contextManager!;
            var context = contexts.FindOrCreateContext(4242, 0, ContextType.Camera, 0, ContextMode.Sharing)!;
            contexts.FocusContext(4242);
            var display = context.backgroundDisplayManager;
            display.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(picture), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "camera");
            display.selectedContextImage.View(display);
            for (var i = 0; i < 4; i++) yield return null;
            var add = s.FieldReport.AddNote;
            add.setDefaultNotebook(add.addNotebook("Site")!);
            s.Screens.Panels.FieldnoteEvents.AddNewNoteEvent();
            // Waits for the payload itself, for up to 600 frames, as the thumbnail is made away
            // from the main loop.
            for (var i = 0; i < 600 && add.lastPayload == null; i++) yield return null;
            note = add.lastPayload;
            Application.Quit(5);
        }
        MainScene? scene = null;
        var exit = DesktopHost.Run(loop =>
        {
            var s = scene = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
            InitializationManager._clientNotePassword = NotesDbHarness.Key;
            s.WorkspaceObject.SetActive(true);
            s.Root.AddComponent<Script>().Body = () => Body(s);
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });
        scene?.Notes.CloseDB();
        Assert.Equal(5, exit);

        var thumbnail = Decode(note!.GetPayload(note.notes![0].contents![0].medias!.Single(m => m.mediaType == QOV.MediaTypes.image_summary).binaryName)!, out var w);
        // Reads the first channel in the middle column; at width 240, row 20 is byte 14760. Rows
        // 20 and 160 of 180 lie well inside the two halves, away from the blurred edge between
        // them.
        int Brightness(int y) => thumbnail[(y * w + w / 2) * 3];
        Assert.True(Brightness(20) > 180 && Brightness(160) < 70, $"the thumbnail's top is {Brightness(20)} and its bottom {Brightness(160)}");
    }

    /// <summary>
    /// Turns a colour JPEG into RGB bytes with the djpeg tool, which has to be installed. A
    /// grey-only JPEG would come out with one byte a pixel and break the callers' arithmetic.
    /// </summary>
    private static byte[] Decode(byte[] jpeg, out int width)
    {
        var info = new System.Diagnostics.ProcessStartInfo("djpeg") { RedirectStandardInput = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("-pnm");
        using var p = System.Diagnostics.Process.Start(info)!;
        // Input is written on another task while this thread reads the output. Done in turn, both
        // processes could block on full pipes. Closing the input tells djpeg that the picture is
        // complete, and the later Wait brings up any error from writing.
        var copy = Task.Run(() => { p.StandardInput.BaseStream.Write(jpeg); p.StandardInput.Close(); });
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        copy.Wait();
        var ppm = ms.ToArray();
        // "P6\n<w> <h>\n255\n" then RGB rows, top first.
        var header = System.Text.Encoding.ASCII.GetString(ppm, 0, 32).Split(new[] { '\n', ' ' }, StringSplitOptions.RemoveEmptyEntries);
        width = int.Parse(header[1], System.Globalization.CultureInfo.InvariantCulture);
        int at = 0;
        // Stops just past the third newline, where the pixels begin. For a picture of 1280 by 960
        // the header is 16 bytes long.
        for (var lines = 0; lines < 3; at++) if (ppm[at] == '\n') lines++;
        return ppm[at..];
    }

    /// <summary>
    /// Searches 13 by 13 pixels, so a stroke a few pixels off still counts, and a low result means
    /// that all 169 pixels are near grey. The point must lie at least 6 pixels from every edge, or
    /// the index leaves its row or the array.
    /// </summary>
    private static int Distance(byte[] rgb, int width, int x, int y)
    {
        // Whatever pixel near the point stands furthest from the grey.
        int best = 0;
        for (var dy = -6; dy <= 6; dy++)
            for (var dx = -6; dx <= 6; dx++)
            {
                var i = ((y + dy) * width + x + dx) * 3;
                best = Math.Max(best, Math.Abs(rgb[i] - 128) + Math.Abs(rgb[i + 1] - 128) + Math.Abs(rgb[i + 2] - 128));
            }
        return best;
    }
}
