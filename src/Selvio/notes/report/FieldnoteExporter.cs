using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using PdfSharp;

/// <summary>
/// Turns one note, or a notebook with all its notes, into a field report in one export folder: an HTML pass
/// that renders every note's picture with its annotations and writes the self-contained HTML report, then a
/// PDF pass that writes the print document and prints it to an A4 PDF. Requests come from the notes
/// screens through <see cref="StartNoteExport"/> and <see cref="StartNotebookExport"/>; at most one export
/// runs at a time. Main thread, except the picture encode and the printing, which run on workers polled
/// once per frame.
/// </summary>
public sealed partial class FieldnoteExporter : Behaviour
{
    public const int JPEGQUALITY = 90;
    public const string contentFolderName = "Content";
    public const string TemporaryRootName = "tmp_export_safe_to_remove";
    public const string PdfBackgroundName = "pdfBackground.jpg";

    public const string NoteBusyText = "Another note export is already running.";
    public const string NotebookBusyText = "Another notebook export is already running.";
    public const string ExportingNoteText = "Exporting note, please wait...";
    public const string ExportingNotebookText = "Exporting notebook, please wait...";
    public const string NoteSavedText = "Note saved to Selvio Media Exports!";
    public const string NotebookSavedText = "Notebook saved to Selvio Media Exports!";
    public const string FileText = "File: {0}";
    public const string PdfFailedText = "The PDF report could not be created.";
    public const string ReportFailedText = "The field report could not be written.";
    public const string LmsSubmittedText = "LMS Data Submitted!";
    public const string LmsFailedText = "LMS submission failed.";
    public const string CopiedText = "The note's text was copied to the clipboard.";
    public const string NoClipboardText = "There is no clipboard to copy the note to.";
    public const double NotebookCooldownSeconds = 5;

    public static FieldnoteExporter? instance;

    /// <summary>The report font's bytes; set in the scene.</summary>
    public byte[]? font;

    /// <summary>The PDF pages' background picture; optional, set in the scene.</summary>
    public byte[]? pdfBackground;

    public InitializationManager? initManager;
    public LmsSubmissionManager? lmsManager;
    public ClientNoteDB? clientNoteDB;

    /// <summary>Shows the export folder to the user (the desktop's share step); set in the scene.</summary>
    public Action<string> openFolder { get => Hook.Wired(_openFolder, nameof(FieldnoteExporter)); set => _openFolder = value; }
    private Action<string>? _openFolder;

    /// <summary>
    /// Puts text on the desktop's clipboard (false without one); set in the scene. The desktop's clipboard takes
    /// text, so a note goes there as its text, with the report's place when one was saved.
    /// </summary>
    public Func<string, bool> copyText { get => Hook.Wired(_copyText, nameof(FieldnoteExporter)); set => _copyText = value; }
    private Func<string, bool>? _copyText;

    public bool isInitialized;
    public volatile bool encodeBusy;
    public long currentFocusedId;
    public WorkspaceSession? lastSession;
    public bool exportFile, exportClipboard;
    public bool deleteTemporaryPath;
    public string temporaryPath = "";
    public readonly List<string> exportImageList = new();
    public string exportedPdfFilename = "";
    public bool waitForFocusRestore;
    public string contentFolderPath = "";
    public string noteContentName = "", notebookContentName = "";
    public bool exporting, cooldown;
    public WorkspaceContext? oldDefaultSelected;
    public bool closeDefaultSession;
    public int currentNoteContentExportId;
    public string cssfile = "";
    public readonly Dictionary<string, byte[]> imageCache = new();

    /// <summary>Where the export stands, for the progress bar: running, share done (0..1) and what it does.</summary>
    public ExportProgress progress = new();

    /// <summary>The printing of the current PDF pass, while one runs on the workers.</summary>
    public Task? pdfPrinting { get; private set; }

    /// <summary>Whether the last PDF pass produced its PDF (false also while none ran).</summary>
    public bool lastPdfWritten { get; private set; }

    private int exportedNotes, notesToExport;
    private Routine? _exportRun;

    /// <summary>Each read numbers the next note of the pass ("0001" first); any write starts again at 0.</summary>
    public string noteContentExportId
    {
        get => (++currentNoteContentExportId).ToString("0000", CultureInfo.InvariantCulture);
        set => currentNoteContentExportId = 0;
    }

    protected override void OnCreate()
    {
        instance = this;
        RemoveTemporaryTree();
        RemoveUnfinishedExports();
    }

    /// <summary>The export folders whose export has not ended, one a line: what a killed export leaves is found there.</summary>
    public static string UnfinishedList => Path.Combine(Application.PersistentDataPath, "unfinished-exports.txt");

    /// <summary>
    /// An export killed on its way left a dated folder with a half-made report that nothing says is half made:
    /// at the next start it goes. Only folders an export made (their dated name) are taken, whatever the list holds.
    /// </summary>
    public static void RemoveUnfinishedExports()
    {
        try
        {
            if (!File.Exists(UnfinishedList)) return;
            foreach (var line in File.ReadAllLines(UnfinishedList).Distinct())
            {
                var folder = line.Trim();
                if (folder.Length == 0 || !Path.IsPathFullyQualified(folder) || !Path.GetFileName(folder).StartsWith("FIELDNOTES-", StringComparison.Ordinal)
                    || !Directory.Exists(folder)) continue;
                Directory.Delete(folder, true);
                Debug.LogWarning("an unfinished field report was removed: " + folder);
            }
            File.Delete(UnfinishedList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("unfinished field reports not removed: " + e.Message);
        }
    }

    /// <summary>Notes the export folder as unfinished (true) or takes it off the list again (false).</summary>
    private static void MarkUnfinished(string folder, bool unfinished)
    {
        try
        {
            var lines = File.Exists(UnfinishedList) ? File.ReadAllLines(UnfinishedList).ToList() : new List<string>();
            lines.RemoveAll(l => l == folder);
            if (unfinished) lines.Add(folder);
            if (lines.Count == 0) File.Delete(UnfinishedList);
            else File.WriteAllLines(UnfinishedList, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the unfinished exports' list not written: " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) waitForFocusRestore = false;
    }

    public static string TemporaryRoot => Path.Combine(Application.PersistentDataPath, TemporaryRootName);

    /// <summary>
    /// The temporary tree holds deciphered note pictures: it goes whole, at start-up as after an export that
    /// used it, so nothing of a note outlives the export in the clear.
    /// </summary>
    public static void RemoveTemporaryTree()
    {
        try
        {
            if (Directory.Exists(TemporaryRoot)) Directory.Delete(TemporaryRoot, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the temporary export folder could not be removed: " + e.Message);
        }
    }

    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        if (font is { Length: > 0 })
        {
            var loader = new MyFontLoader(font);
            PdfGeneratorHelper.fontLoader = loader;
            // The PDF writer takes its resolver once per process; a second scene keeps the first one's.
            if (PdfSharp.Fonts.GlobalFontSettings.FontResolver == null) PdfSharp.Fonts.GlobalFontSettings.FontResolver = loader;
        }
        initManager ??= GetComponent<InitializationManager>() ?? Scene.FindObjectOfType<InitializationManager>(true);
        lmsManager ??= Scene.FindObjectOfType<LmsSubmissionManager>(true);
        PdfGeneratorHelper.WorkFolder = Path.Combine(TemporaryRoot, "pdf");
    }

    private ClientNoteDB Notes() => Hook.Handed(clientNoteDB, nameof(FieldnoteExporter), nameof(clientNoteDB));

    // ------------------------------------------------------------------ requests

    /// <summary>Exports one note: its HTML report, its PDF, its picture; refused while another export runs.</summary>
    public void StartNoteExport(ClientNote note, bool exportToFile, bool exportToClipboard)
    {
        Initialize();
        // Only the clipboard asked for: its text needs no report, and nothing is written into the export folder.
        if (!exportToFile)
        {
            if (exportToClipboard) CopyNoteText(note, null);
            return;
        }
        RecoverFromFailedExport();
        if (exporting)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoteBusyText), 3, false);
            return;
        }
        deleteTemporaryPath = false;
        exportImageList.Clear();
        ClearImageCache();
        (exportFile, exportClipboard) = (exportToFile, exportToClipboard);
        _exportRun = StartRoutine(ExportHtmlAndPdfSequentically(note));
    }

    /// <summary>
    /// Exports a notebook by its server or temporary id. A request during an export waits out a 5 s cool-down
    /// once and is dropped when the export still runs then.
    /// </summary>
    public void StartNotebookExport(long notebookId)
    {
        Initialize();
        RecoverFromFailedExport();
        if (exporting)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NotebookBusyText), 3, false);
            if (cooldown) return;
        }
        // A request held for its cool-down does not replace the running export's routine. (The routine's first
        // step runs at once and may already set exporting.)
        bool held = exporting;
        Routine? run = null;
        run = StartRoutine(ExportNotebookHtmlAndPdfSequentically(notebookId, () => run));
        if (!held) _exportRun = run;
    }

    /// <summary>
    /// An export whose routine ended on an unexpected fault would refuse every later request and leave the
    /// call-state exchange stopped: its state is put back before the next request is judged.
    /// </summary>
    private void RecoverFromFailedExport()
    {
        if (!exporting || _exportRun is not { IsDone: true }) return;
        Debug.LogWarning("the last field report export ended without finishing");
        (exporting, cooldown) = (false, false);
        progress.End();
        DestroyLibJpeg();
        ClearImageCache();
        if (inExportMode) StartRoutine(RestoreFromExportMode());
    }

    public IEnumerator ExportHtmlAndPdfSequentically(ClientNote note)
    {
        yield return CheckAndroidPermission();
        string? folder = ChooseExportFolder(MediaType.Fieldnote);
        if (folder == null) yield break;
        if (!deleteTemporaryPath) MarkUnfinished(folder, true);
        (notesToExport, exportedNotes) = (1, 0);
        progress.Begin("Exporting note");
        yield return ExportNoteRoutine(note, folder, false);
        yield return ExportNoteRoutine(note, folder, true);
        progress.End();
        MarkUnfinished(folder, false);
    }

    public IEnumerator ExportNotebookHtmlAndPdfSequentically(long notebookId, Func<Routine?>? self = null)
    {
        if (exporting)
        {
            cooldown = true;
            yield return new WaitSeconds(NotebookCooldownSeconds);
            cooldown = false;
            if (exporting) yield break;
            // The held request is the running export now: a later request must see it running, not the
            // first export's finished routine, or it would take this export for a dead one.
            if (self?.Invoke() is { } running) _exportRun = running;
        }
        deleteTemporaryPath = false;
        exportImageList.Clear();
        ClearImageCache();
        (exportFile, exportClipboard) = (true, false);
        yield return CheckAndroidPermission();
        string? folder = ChooseExportFolder(MediaType.Notebook);
        if (folder == null) yield break;
        if (!deleteTemporaryPath) MarkUnfinished(folder, true);
        progress.Begin("Exporting notebook");
        yield return StartRoutine(ExportNotebookRoutine(notebookId, folder, false));
        yield return StartRoutine(ExportNotebookRoutine(notebookId, folder, true));
        progress.End();
        MarkUnfinished(folder, false);
    }

    /// <summary>The desktop grants file access by the folder's own rights; only Android asks.</summary>
    public IEnumerator CheckAndroidPermission()
    {
        yield break;
    }

    /// <summary>The session's export folder when an export root is set, else a fresh temporary one; null when neither can be made.</summary>
    private string? ChooseExportFolder(MediaType kind)
    {
        var resources = Selvio.wsSesMngr?.currentSession?.sessionResources;
        try
        {
            if (resources != null && !resources.IsMediaExportFolderEmpty(false)) return resources.GetExportMediaFilePath(kind);
            return CreateTemporaryPath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(ReportFailedText + " " + e.Message), 5, false);
            return null;
        }
    }

    public string CreateTemporaryPath()
    {
        string root = TemporaryRoot;
        string folder = Path.Combine(root, "notes");
        Directory.CreateDirectory(Path.Combine(folder, contentFolderName));
        deleteTemporaryPath = true;
        temporaryPath = folder;
        return folder;
    }

    // ------------------------------------------------------------------ passes

    public IEnumerator ExportNoteRoutine(ClientNote note, string folder, bool pdf)
    {
        exporting = true;
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(ExportingNoteText), 3, false);
        string document = Path.Combine(folder, pdf ? "notepdf.html" : "note.html");
        yield return RunPass(folder, document, pdf, writer => ExportNote(writer, note, pdf), null);
        if (!exporting) yield break;
        if (!pdf)
        {
            yield return SubmitToLms(document);
            yield break;
        }
        yield return FinishExport(folder, note);
    }

    public IEnumerator ExportNotebookRoutine(long notebookId, string folder, bool pdf)
    {
        exporting = true;
        var notes = Notes();
        var notebook = notes.GetClientNotebookWithNotebookId(notebookId);
        if (notebook == null)
        {
            exporting = false;
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(ReportFailedText), 5, false);
            yield break;
        }
        var metadata = NotebookMetadata.ConvertFromJsonToNotebookMetadata(notebook.metadata);
        if (!pdf) yield return notes.DownloadNotebook(notebook);
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(ExportingNotebookText), 3, false);
        if (!pdf) (notesToExport, exportedNotes) = (Math.Max(1, notes.GetNotesForScreenView(notebook.clientNotebookId).Count), 0);
        string document = Path.Combine(folder, pdf ? "notebookpdf.html" : "notebook.html");
        yield return RunPass(folder, document, pdf, writer => ExportNotebook(writer, notebook, pdf), metadata);
        if (!exporting || !pdf) yield break;
        yield return FinishExport(folder, null);
    }

    /// <summary>
    /// One pass: open the document, write it (with export mode around the notes), close it, and in the PDF
    /// pass print it. A document that cannot be written ends the export with a message.
    /// </summary>
    private IEnumerator RunPass(string folder, string document, bool pdf, Func<TextWriter, IEnumerator> body, NotebookMetadata? notebook)
    {
        contentFolderPath = Path.Combine(folder, contentFolderName);
        try
        {
            imageCache[PdfBackgroundName] = pdfBackground ?? ReportAssets.Bytes(ReportAssets.PdfBackground);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The pages go without their background.
        }
        InitLibJpeg();
        StreamWriter? writer = null;
        try
        {
            writer = new StreamWriter(document, false, new UTF8Encoding(false));
            WriteHtmlHeader(writer, pdf);
            if (notebook != null) WriteNotebookHeader(writer, notebook, pdf);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            writer?.Dispose();
            DestroyLibJpeg();
            exporting = false;
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(ReportFailedText + " " + e.Message), 5, false);
            progress.End();
            yield break;
        }
        using (writer)
        {
            yield return ConfigureForExportMode();
            yield return body(writer);
            yield return RestoreFromExportMode();
            if (pdf && notebook == null) WriteCredit(writer, black: true, "<br><br>");
            WriteHtmlFooter(writer);
        }
        if (pdf) yield return ProducePdf(document);
        DestroyLibJpeg();
        captureTexPixels = null;
        noteContentExportId = "";
    }

    /// <summary>
    /// Prints the document on workers while the frame loop runs, and saves the PDF beside it. A PDF that
    /// cannot be made is reported as such; the HTML report stays.
    /// </summary>
    private IEnumerator ProducePdf(string document)
    {
        lastPdfWritten = false;
        exportedPdfFilename = Path.ChangeExtension(document, ".pdf");
        string pdfPath = exportedPdfFilename;
        string html;
        try
        {
            html = File.ReadAllText(document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(PdfFailedText), 5, false);
            yield break;
        }
        progress.Stage("Writing the PDF", 0.5f);
        var task = pdfPrinting = Task.Run(() =>
        {
            using var pdfDocument = PdfGeneratorHelper.GeneratePdf(html, PageSize.A4, 20, null, null, OnPdfImageLoad,
                (done, all) => progress.Report(0.5f + 0.5f * done / all));
            using var stream = new FileStream(pdfPath, FileMode.Create, FileAccess.Write);
            pdfDocument.Save(stream, true);
        });
        while (!task.IsCompleted)
        {
            DynamicFps.SpeedBurst();
            yield return null;
        }
        pdfPrinting = null;
        if (task.IsFaulted)
        {
            Debug.LogWarning("field report PDF not written: " + task.Exception?.InnerException?.Message);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(PdfFailedText), 5, false);
        }
        else
        {
            lastPdfWritten = true;
        }
        foreach (var path in new[] { document, Path.Combine(contentFolderPath, PdfBackgroundName) })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An intermediate file left in the export folder harms nothing.
            }
        }
    }

    /// <summary>The HTML report of a note goes to the learning platform when one is set up.</summary>
    private IEnumerator SubmitToLms(string document)
    {
        if (lmsManager == null) yield break;
        string report;
        try
        {
            report = Convert.ToBase64String(Encoding.UTF8.GetBytes(File.ReadAllText(document)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        lmsManager.SetTrainingData(report, "Note Export");
        var task = lmsManager.SubmitTrainingToLMS(report);
        while (!task.IsCompleted) yield return null;
        if (task.IsCompletedSuccessfully && task.Result == LmsSubmissionResult.Submitted)
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(LmsSubmittedText), 5, true);
        else if (task.IsFaulted || task.Result == LmsSubmissionResult.Failed)
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(LmsFailedText), 5, false);
    }

    private IEnumerator FinishExport(string folder, ClientNote? note)
    {
        if (!deleteTemporaryPath)
        {
            if (lastPdfWritten) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(note != null ? NoteSavedText : NotebookSavedText), 5, false);
            // Where the report went is news, not an error: it shows as a notice.
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(FileText, folder), 2, true);
        }
        if (note != null && exportClipboard) CopyNoteText(note, deleteTemporaryPath || !lastPdfWritten ? null : exportedPdfFilename);
        ShareExport(folder);
        // The deciphered pictures are not kept in memory past their export.
        ClearImageCache();
        yield return RemoveTempFolder();
        exporting = false;
    }

    /// <summary>
    /// The desktop's share step: the export folder opens in the file manager. A temporary folder is not
    /// shown (it goes at once); the user is told to set an export folder instead.
    /// </summary>
    public void ShareExport(string folder)
    {
        if (deleteTemporaryPath)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(SessionResources.ExportRootNotSetText), 5, false);
            return;
        }
        waitForFocusRestore = true;
        openFolder(folder);
    }

    public IEnumerator RemoveTempFolder()
    {
        if (!deleteTemporaryPath) yield break;
        while (waitForFocusRestore) yield return null;
        if (temporaryPath != "")
        {
            RemoveTemporaryTree();
            temporaryPath = "";
        }
        deleteTemporaryPath = false;
    }

    public void ClearImageCache() => imageCache.Clear();

    /// <summary>The note as a user pastes it: its name, date, place and description, and the saved report's path.</summary>
    public void CopyNoteText(ClientNote note, string? report)
    {
        var metadata = MetadataJson.TryDeserialize<NoteMetadata>(note.metadata) ?? new NoteMetadata();
        var date = metadata.timeZone is { } zone
            ? UnixTime.GetLocalTimeFromUtcSelvioFormat(note.createdAt, zone)
            : UnixTime.GetDateTimeStringLegacySelvioFormat(note.createdAt);
        var text = new StringBuilder(string.IsNullOrWhiteSpace(metadata.name) ? "Unnamed" : metadata.name).Append('\n');
        text.Append("Date: ").Append(date).Append('\n');
        if (!string.IsNullOrWhiteSpace(metadata.location)) text.Append("Location: ").Append(metadata.location).Append('\n');
        if (!string.IsNullOrWhiteSpace(metadata.description)) text.Append("Description: ").Append(metadata.description).Append('\n');
        if (report != null) text.Append("Report: ").Append(report).Append('\n');
        if (copyText(text.ToString())) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(CopiedText), 3, true);
        else CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoClipboardText), 3, false);
    }

    /// <summary>The PDF's pictures come from the cache by bare file name; anything else is not served.</summary>
    public void OnPdfImageLoad(object? sender, PdfImageLoadEventArgs e)
    {
        try
        {
            string name = Path.GetFileName(e.src);
            if (imageCache.TryGetValue(name, out var bytes))
            {
                e.Callback(JpegPassThroughImage.FromStream(() => new MemoryStream(bytes, writable: false)));
                e.Handled = true;
                return;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            // Not a picture this export made: left out of the PDF.
        }
        e.Handled = false;
    }
}
