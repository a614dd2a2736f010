/*
 * Builds the main scene inside an offscreen desktop host and drives one measuring routine across
 * its real frames. Run prepares a temporary data folder and attaches two components to the scene
 * root: one records the gap between updates, the other starts the routine. The routine shows a
 * generated picture, makes notes, exports their notebook and adds its findings to a shared list of
 * lines. It ends by quitting with an agreed exit code, after which Run prints the lines, deletes
 * the folder and turns that code into its own result.
 */
using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.MonoGameHost;

namespace SelvioBenchnotes;

/// <summary>
/// The field report on the real clock, drawn by the MonoGame backend offscreen through the main scene:
/// notes taken from a 1280 x 720 view with a stroke (the frame times while each note is made), then the
/// export of a notebook of those notes (the whole export's time, the frame times meanwhile, and how the
/// progress bar moved).
/// dotnet run -c Release --project bench/Selvio.Bench -- --report-export [notes]
/// </summary>
public static class ReportExportMeasurement
{
    private sealed class Script : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent has returned, so this relies on OnStart running later than
        /// that call; a null here fails at the start.
        /// </summary>
        public Func<IEnumerator>? Body;
        protected override void OnStart() => StartRoutine(Body!());
    }

    private sealed class FrameClock : Behaviour
    {
        public readonly List<double> Frames = new();
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private double _last;
        public bool Recording;
        protected override void OnUpdate()
        {
            double now = _watch.Elapsed.TotalMilliseconds;
            if (Recording) Frames.Add(now - _last);
            // Kept up to date even while not recording, so the first recorded value is one frame's
            // gap and not the whole pause before it.
            _last = now;
        }
    }

    public static int Run(string[] args)
    {
        // The first argument is skipped; a missing or unreadable second one gives 20 notes.
        int count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20;
        DebugLog.WriteToStandardOutput = false;
        var data = Directory.CreateTempSubdirectory("selvio-report-bench-").FullName;
        Application.PersistentDataPath = data;
        InitializationManager.DeviceIdentifierOverride = "bench-device";
        InitializationManager._clientNotePassword = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 1)).ToArray();
        var lines = new List<string>();
        var exit = DesktopHost.Run(loop =>
        {
            var s = MainScene.Build(new BuildConfiguration { EntryServer = "development", EntryServers = new EntryServerUrls { development = "https://127.0.0.1:9" } });
            s.Pacer.Enabled = false;
            s.Settings.userSettings!.mediaExportRootFolder = Path.Combine(data, "exports");
            s.WorkspaceObject.SetActive(true);
            var clock = s.Root.AddComponent<FrameClock>();
            s.Root.AddComponent<Script>().Body = () => Body(s, clock, count, lines);
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });
        foreach (var line in lines) Console.WriteLine(line);
        Directory.Delete(data, true);
        // 5 is the code Body passes to Quit as its last step, so a run that ends with another code
        // returns 1.
        return exit == 5 ? 0 : 1;
    }

    private static IEnumerator Body(MainScene s, FrameClock clock, int count, List<string> lines)
    {
        var contexts = s.Workspace.currentSession!.contextManager!;
        var context = contexts.FindOrCreateContext(4242, 0, ContextType.Camera, 0, ContextMode.Sharing)!;
        contexts.FocusContext(4242);
        var pixels = new byte[1280 * 720 * 4];
        for (var y = 0; y < 720; y++)
            for (var x = 0; x < 1280; x++)
            {
                // Four bytes a pixel, row by row: x = 2, y = 1 starts at byte 5128. The divisors
                // keep the gradients within a byte: the last pixel gives 255, 239 and 249.
                var i = (y * 1280 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x / 5), (byte)(y / 3), (byte)((x + y) / 8), 255);
            }
        byte[] picture;
        using (var encoder = new ReportPictureEncoder()) picture = encoder.Encode(pixels, 1280, 720);
        var display = context.backgroundDisplayManager;
        display.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(picture), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "bench");
        display.selectedContextImage.View(display);
        for (var i = 0; i < 30; i++) yield return null;

        var add = s.FieldReport.AddNote;
        var notebook = add.addNotebook("Bench notebook")!;
        // AddNewNoteEvent takes no notebook, so the target is set here, before the first note; the
        // export below uses the same notebook.
        add.setDefaultNotebook(notebook);
        clock.Frames.Clear();
        clock.Recording = true;
        for (var i = 0; i < 60; i++) yield return null;
        // A copy, because the list is cleared and reused for the next phase.
        var before = clock.Frames.ToArray();
        clock.Frames.Clear();
        var creation = new List<double>();
        for (var n = 0; n < count; n++)
        {
            // Must be read before the event: the loop below waits for the payload to differ from
            // this one, and a value read too late might never change again.
            var stored = add.lastPayload;
            var watch = Stopwatch.StartNew();
            s.Screens.Panels.FieldnoteEvents.AddNewNoteEvent();
            yield return null;
            creation.Add(watch.Elapsed.TotalMilliseconds);
            while (add.lastPayload == stored) yield return null;
        }
        var during = clock.Frames.ToArray();
        lines.Add($"note creation from a 1280 x 720 view, {count} notes: frame before {Median(before):F1} ms median / {before.Max():F1} ms longest; " +
                  $"frames while notes are made {Median(during):F1} ms median / {during.Max():F1} ms longest; the add-note frame (the view read back) {Median(creation.ToArray()):F1} ms median");

        var exporter = s.FieldReport.Exporter;
        // Recording is still on, so clearing the list is enough to begin the export's own series.
        clock.Frames.Clear();
        var progress = new List<(double At, float Value, bool Shown)>();
        // Zero also means that printing has not been seen yet, so only the first frame with a
        // printing object sets it.
        double printingFrom = 0;
        var total = Stopwatch.StartNew();
        exporter.StartNotebookExport(notebook.notebookId);
        yield return null;
        while (exporter.exporting)
        {
            progress.Add((total.Elapsed.TotalSeconds, exporter.progress.Value, s.FieldReport.Progress.panel!.ActiveSelf));
            if (printingFrom == 0 && exporter.pdfPrinting != null) printingFrom = total.Elapsed.TotalSeconds;
            yield return null;
        }
        total.Stop();
        clock.Recording = false;
        var frames = clock.Frames.ToArray();
        // The start value of -1 makes the first sample count as a move. Samples of 0.1 at 0 s, 0.1
        // at 0.5 s and 0.4 at 0.6 s give a longest still time of 0.5 s, since a change resets the
        // start before the gap is taken.
        double longestStill = 0, lastChange = 0;
        float lastValue = -1;
        foreach (var (at, value, _) in progress)
        {
            if (value != lastValue) (lastChange, lastValue) = (at, value);
            longestStill = Math.Max(longestStill, at - lastChange);
        }
        lines.Add($"export of a notebook of {count} notes with 1280 x 720 pictures: {total.Elapsed.TotalSeconds:F2} s (aim under 5 s), " +
                  $"pictures and HTML {printingFrom:F2} s, printing {total.Elapsed.TotalSeconds - printingFrom:F2} s; PDF {(exporter.lastPdfWritten ? "written" : "NOT written")}");
        lines.Add($"frames during the export: {frames.Length}, {Median(frames):F1} ms median, {frames.Max():F1} ms longest; " +
                  $"progress bar shown in {progress.Count(p => p.Shown)} of {progress.Count} frames, longest time without a move {longestStill:F2} s");
        Application.Quit(5);
    }

    private static double Median(double[] values)
    {
        if (values.Length == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        // With an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3.
        // Sorting a copy leaves the caller's frames in time order.
        return sorted[sorted.Length / 2];
    }
}
