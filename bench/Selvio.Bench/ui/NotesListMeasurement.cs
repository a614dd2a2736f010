using System.Diagnostics;
using Engine;
using Engine.UI;
using QOV;

/// <summary>
/// Opening a notebook of 200 notes with JPEG thumbnails on the notes screen of the main scene, and scrolling
/// its list, each frame timed as the window host spends it on the main thread (the engine's step, then the
/// layout and draw-list build; the GPU's drawing is not part of it):
/// dotnet run -c Release --project bench/Selvio.Bench -- --notes-list [rounds] [notes]
/// Reports the time from the click on the notebook row to the frame whose rows on screen show their
/// thumbnails, to the frame that holds every row, and the frame times while the list scrolls with the wheel's
/// steps (300 from the top and 300 from each of three places further down). Aims at 200, 1,000, 5,000
/// and 20,000 notes: first rows under 200 ms, no scroll frame over 16.7 ms at the 99th percentile, and the
/// whole list in time that grows no faster than the notes.
/// </summary>
public static class NotesListMeasurement
{
    private static int Notes = 200;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        if (args.Length > 2 && int.TryParse(args[2], out var notes)) Notes = notes;
        DebugLog.WriteToStandardOutput = false;
        var loop = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 800);
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-notes-list-" + Guid.NewGuid().ToString("N"));
        var key = new byte[32];
        new Random(4).NextBytes(key);
        var s = MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = "https://127.0.0.1:1" },
        });
        InitializationManager._clientNotePassword = key;
        loop.Step();

        var notebook = Fill(s.Notes);
        if (Environment.GetEnvironmentVariable("SELVIO_BENCH_VERBOSE") == "1")
            foreach (var at in new[] { 0, Notes / 2, Notes - 25 })
            {
                var page = Stopwatch.StartNew();
                s.Notes.GetNotesForScreenView(notebook.clientNotebookId, at, 25);
                Console.WriteLine($"a page of 25 notes read at {at}: {page.Elapsed.TotalMilliseconds:F1} ms");
            }
        if (Environment.GetEnvironmentVariable("SELVIO_BENCH_VERBOSE") == "1")
            for (var i = 0; i < 3; i++)
            {
                var watch = Stopwatch.StartNew();
                var keys = s.Notes.GetNotesForScreenView(notebook.clientNotebookId, 0, 10);
                var pageMs = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                s.Notes.GetNotesWithNoPreview(notebook.notebookId);
                Console.WriteLine($"first page of 10: {pageMs:F1} ms; notes without a stored thumbnail: {watch.Elapsed.TotalMilliseconds:F1} ms");
            }
        var list = new UiDrawList();
        void Frame()
        {
            ((ManualClock)Time.Clock).Advance(1.0 / 60);
            loop.Step();
            list.Build(ApproximateTextMeasurer.Instance);
        }

        // The screen open on its notebook list (offline: the synchronisation ends at once, the names are local).
        UiEventFieldnote.OpenFieldnotes();
        for (var i = 0; i < 400 && s.NotesScreen.Browser.notebookContainerCollection.Count == 0; i++) Frame();
        var row = s.NotesScreen.Browser.notebookContainerCollection.Single(c => c.GetNotebook()!.clientNotebookId == notebook.clientNotebookId);
        var content = s.NotesScreen.Content;

        var firstRows = new List<double>();
        var wholeList = new List<double>();
        var frames = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            content.HideNoteScroller();
            Frame();
            var watch = Stopwatch.StartNew();
            row.OnClick_NotebookContainer();
            double? first = null, whole = null;
            var firstFrames = 0;
            for (var i = 0; i < 120 + Notes / 5 && (first == null || whole == null); i++)
            {
                Frame();
                var rows = content.noteContainerCollection;
                var visible = first != null ? [] : InSight(s.NotesScreen.NoteRows, rows).Where(c => c.CountCornersVisibleFrom() > 0).ToList();
                if (Environment.GetEnvironmentVariable("SELVIO_BENCH_VERBOSE") == "2" && first == null) Console.WriteLine($"frame {i}: {rows.Count} rows, {visible.Count} in sight, {visible.Count(c => c.thumbnailLoaded)} with thumbnails: " + string.Join(" ", visible.Select(c => rows.IndexOf(c))));
                if (first == null && visible.Count > 0 && visible.All(c => c.thumbnailLoaded)) (first, firstFrames) = (watch.Elapsed.TotalMilliseconds, i + 1);
                if (whole == null && content.Loaded && rows.Count == Notes) whole = watch.Elapsed.TotalMilliseconds;
            }
            firstRows.Add(first ?? double.NaN);
            if (Environment.GetEnvironmentVariable("SELVIO_BENCH_VERBOSE") == "1") Console.WriteLine($"round {round}: first rows after {firstFrames} frames");
            wholeList.Add(whole ?? double.NaN);

            // Down the list with the wheel's steps, one a frame: 300 steps from the top, and 300 from each of three
            // places further down (reached by the bar, not timed), so a long list is scrolled where it is long.
            var scroll = s.NotesScreen.NoteScroll;
            foreach (var from in new[] { 1f, 0.66f, 0.33f, 0.05f })
            {
                scroll.VerticalNormalizedPosition = from;
                content.OnScrollMove();
                for (var settle = 0; settle < 5; settle++) Frame();
                for (var i = 0; i < 300 && scroll.VerticalNormalizedPosition > 0.0001f; i++)
                {
                    var frame = Stopwatch.StartNew();
                    scroll.MoveContent(new System.Numerics.Vector2(0, scroll.ScrollSensitivity));
                    content.OnScrollMove();
                    Frame();
                    frames.Add(frame.Elapsed.TotalMilliseconds);
                }
            }
        }
        var decoded = content.noteContainerCollection.Count(c => c.thumbnailLoaded);
        frames.Sort();
        Console.WriteLine($"{Notes} notes, memory {GC.GetTotalMemory(true) / 1048576.0:F0} MB managed, {Environment.WorkingSet / 1048576.0:F0} MB working set");
        Console.WriteLine($"first rows with thumbnails: median {Median(firstRows):F1} ms (aim < 200 ms), rounds {string.Join(", ", firstRows.Select(x => x.ToString("F1")))}");
        Console.WriteLine($"whole list of {Notes} rows: median {Median(wholeList):F1} ms ({Median(wholeList) / Notes * 1000:F0} us a row; aim: no faster growth than the notes)");
        Console.WriteLine($"scrolling: {frames.Count} frames, median {frames[frames.Count / 2]:F2} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:F2} ms, " +
                          $"worst {frames[^1]:F2} ms, {frames.Count(f => f > 1000.0 / 60)} over 16.7 ms (aim: none); gen2 collections {GC.CollectionCount(2)}; {decoded} of {Notes} thumbnails decoded at the end");
        Scene.Clear();
        // A notebook of 20,000 notes is a file of a few hundred megabytes: it goes with the run.
        s.Notes.CloseDB();
        try { Directory.Delete(Application.PersistentDataPath, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The rows the list's column placed in and near its view (all rows when it places them all).</summary>
    private static IEnumerable<NoteContainer> InSight(SceneObject column, List<NoteContainer> rows)
    {
        if (column.GetComponent<VerticalLayoutGroup>() is not { } group || !group.PlacedRows(out var placed, out var first, out var end)) return rows;
        return Enumerable.Range(first, end - first).Select(i => placed[i].GetComponent<NoteContainer>()!).Where(c => c != null);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>One notebook of 200 notes, each a 320 x 180 thumbnail of its own colour, a 100 KB picture and a scene.</summary>
    private static ClientNotebook Fill(ClientNoteDB db)
    {
        var thumbnails = Enumerable.Range(0, 8).Select(i => Jpeg(40 + i * 25, 200 - i * 20, 90 + i * 15)).ToArray();
        // The full picture is not read by the list; a small one keeps a notebook of 20,000 notes on a shared disk.
        var picture = new byte[Notes > 1000 ? 4 * 1024 : 100 * 1024];
        new Random(1).NextBytes(picture);
        const long t = 1_700_000_000_000;
        var notebook = new ClientNotebook(MetadataJson.Serialize(new NotebookMetadata { name = "Pump station" }), t, t, 1);
        db.CreateOfflineNotebook(notebook);
        for (var n = 0; n < Notes; n++)
        {
            var payload = new NotePayload();
            var content = new NoteContent { metadata = "{}", medias = new List<ContentMedia>() };
            void Add(string type, byte[] bytes)
            {
                var media = new ContentMedia { mediaType = type, mediaFormat = MediaFormats.jpg, createdAt = t + n, updatedAt = t + n, metadata = "{}" };
                media.binaryName = payload.SetPayload(type, true, bytes);
                content.medias.Add(media);
            }
            Add(MediaTypes.image_summary, thumbnails[n % thumbnails.Length]);
            Add(MediaTypes.image_raw, picture);
            Add(MediaTypes.scene_raw, new byte[2048]);
            payload.notes!.Add(new Note
            {
                notebookId = notebook.notebookId, createdAt = t + n, updatedAt = t + n,
                metadata = MetadataJson.Serialize(new NoteMetadata { name = "Note " + n, location = "Hall " + n % 7 }), contents = new List<NoteContent> { content },
            });
            db.CreateOfflineNote(payload, notebook, false);
        }
        return notebook;
    }

    /// <summary>A 320 x 180 thumbnail in a gradient of its own colour, encoded by the application's own JPEG coder.</summary>
    private static unsafe byte[] Jpeg(int r, int g, int b)
    {
        const int w = 320, h = 180;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var shade = (x + y) * 100 / (w + h);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)Math.Min(255, r + shade), (byte)Math.Min(255, g + shade), (byte)Math.Min(255, b + shade), 255);
            }
        byte[]? jpeg;
        fixed (byte* pixels = rgba)
            ImageEncoderDecoder.instance!.BlockingEncodeWithCustomTables((nint)pixels, w, h, 90, 90, 1, LibJPEG.TJSAMP_420, out jpeg);
        return jpeg ?? throw new InvalidOperationException("the JPEG coder is missing: " + ImageEncoderDecoder.Problem);
    }
}
