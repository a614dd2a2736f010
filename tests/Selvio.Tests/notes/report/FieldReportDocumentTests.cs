/*
 * Compares the text the exporter writes to a StringWriter with a text put together here from the
 * same building blocks: header, credit, page break and note. The fixture points the static asset
 * folder and note password at test values, and Dispose puts the earlier ones back. Routines of the
 * exporter are driven by Run, which steps the harness's loop. The last two tests call the file
 * name conversion directly and need no exporter.
 */
using System.Collections;
using Engine;
using SelvioTests.app;

namespace SelvioTests.notes.report;

/// <summary>
/// The print document of a notebook, line by line as the report format gives it: the header with its style
/// sheet, the notebook block, the credit, the page breaks, the notes from the oldest on, numbered from 0001,
/// the escaped texts; and the file names made from note names.
/// </summary>
public sealed class FieldReportDocumentTests : IDisposable
{
    private readonly SpineHarness _h = new();
    private readonly string _assets = Directory.CreateTempSubdirectory("selvio-report-assets-").FullName;
    private readonly string _folder = Directory.CreateTempSubdirectory("selvio-report-out-").FullName;
    /// <summary>
    /// Read by the field initializer, before the constructor's body replaces the static folder.
    /// </summary>
    private readonly string _assetsBefore = ReportAssets.Folder;
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;

    public FieldReportDocumentTests()
    {
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        // The two style sheets differ in content, so the expected header shows which one was used:
        // p{} is the one for the PDF.
        File.WriteAllText(Path.Combine(_assets, ReportAssets.HtmlStyleSheet), "h{}");
        File.WriteAllText(Path.Combine(_assets, ReportAssets.PdfStyleSheet), "p{}");
        // Read back byte for byte at the end of the notebook test, which expects a copy in the
        // report's Content folder.
        File.WriteAllBytes(Path.Combine(_assets, ReportAssets.PdfBackground), new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 });
        ReportAssets.Folder = _assets;
        Directory.CreateDirectory(Path.Combine(_folder, "Content"));
    }

    public void Dispose()
    {
        // The static asset folder and the note password outlive this instance, so later tests
        // would see the test values if they were not restored. The folders are deleted last, after
        // the database and the harness are closed.
        ReportAssets.Folder = _assetsBefore;
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
        Directory.Delete(_assets, true);
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Line breaks in a raw string are those of the source file, while the writers below use \n, so
    /// this file has to keep LF line ends. The blank line before the closing quotes gives the text
    /// its final line break. The style sheet's text runs straight into the closing style tag
    /// because it has no line break of its own.
    /// </summary>
    private const string Header = """
        <!DOCTYPE HTML PUBLIC "-//W3C//DTD HTML 4.01//EN" "https://www.w3.org/TR/html4/strict.dtd">
        <html lang="en">
        <head>
        <link rel="stylesheet" type="text /css" href = "Content/fieldnote-style.css" media = "screen" />
        <meta http-equiv="content-type" content="text/html; charset=utf-8">
        <title>SELVIO FIELD REPORT</title>
        </head>
        <body>
        <style>
        p{}</style>

        """;

    /// <summary>
    /// A page break ends the HTML document and starts another with the full header, so each page
    /// repeats the style sheet.
    /// </summary>
    private const string PageBreak = "</body>\n</html>\n<!-- Page Break -->\n" + Header;

    /// <summary>
    /// The link holds the product web site as the test sets it, and the visible text is the same in
    /// capitals.
    /// </summary>
    private static string Credit(string breakLine) => $"""
        <div style = "text-align: center;">
        <p>
        <a style="color: #000000;">Created with:</a>
        {breakLine}
        <a style="color: #000000;" href="https://selvio.example/">HTTPS://SELVIO.EXAMPLE/</a>
        <p>
        </div>

        """;

    /// <summary>
    /// Takes the title and lines as they stand in the output, thus already escaped and numbered.
    /// Each entry in lines brings its own line break, so the closing br starts a new line; picture
    /// is the cleaned file name, not the title.
    /// </summary>
    private static string Note(string title, string picture, string lines) => $"""
        <div class="fieldnote-background">
        <div class="fieldnote-box">
        <div class="fieldnote-text">
        <content-header><div style = "text-align: center;"><b>NOTE</b> - {title}</div></content-header>
        </div>
        <img class="fieldnote-picture" src="{picture}">
        <div class="fieldnote-text"><br><br>
        {lines}<br></div>
        </div>
        </div>

        """;

    /// <summary>
    /// Runs a routine to its end within 20 steps of the loop. The count is fixed: a routine that
    /// needs more is cut off, which shows up as missing text in the comparison and not as a hang.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var runner = _h.S.Root.AddComponent<RoutineHost>();
        runner.StartRoutine(routine);
        for (var i = 0; i < 20; i++) _h.Loop.Step();
    }

    /// <summary>
    /// Exists to own the routine, since routines are started on a component of the scene.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }

    [Fact]
    public void A_notebook_of_three_notes_prints_oldest_first_with_a_page_for_the_notebook_and_each_note()
    {
        // The expected text covers the omissions too: an empty location or equipment id gives no
        // line, and metadata that cannot be parsed gives the title Unnamed with only the date
        // below it.
        var exporter = _h.S.FieldReport.Exporter;
        _h.S.Initialization.productWebSite = "https://selvio.example/";
        exporter.Initialize();
        exporter.contentFolderPath = Path.Combine(_folder, "Content");
        var notes = new List<ClientNote>
        {
            // Newest first, as the database gives them.
            new() { createdAt = 3000, metadata = MetadataJson.Serialize(new NoteMetadata { name = "third", location = "" }) },
            new() { createdAt = 2000, metadata = "not json" },
            new() { createdAt = 1000, metadata = MetadataJson.Serialize(new NoteMetadata { name = "a/b <i>", location = "Hall \"3\"", description = "x & y" }) },
        };
        // Puts the pictures in the cache by hand, under the file names the notes will get once
        // sorted and cleaned. "a/b <i>" is the oldest, so it becomes "a_b _i_ - 0001.jpg". A key
        // that does not match would cut its note short, as the next test shows.
        foreach (var picture in new[] { "a_b _i_ - 0001.jpg", "Unnamed - 0002.jpg", "third - 0003.jpg" }) exporter.imageCache[picture] = new byte[] { 1 };
        var metadata = new NotebookMetadata { name = "Pump <7>", caseId = "C-1", equipmentId = "", description = "north & south" };
        // A fixed line end makes the result the same on each platform.
        var writer = new StringWriter { NewLine = "\n" };
        // All calls append to one writer, so their order is the order of the document; the footer
        // closes the page of the last note.
        exporter.WriteHtmlHeader(writer, true);
        exporter.WriteNotebookHeader(writer, metadata, true);
        Run(exporter.WriteNotes(writer, notes, true));
        FieldnoteExporter.WriteHtmlFooter(writer);

        // Uses the production formatter for the dates, so this test checks where a date stands and
        // not how it is formatted.
        string legacy(long t) => UnixTime.GetDateTimeStringLegacySelvioFormat(t);
        var expected = Header + """
            <!-- Notebook Starts -->
            <div class="notebook-background">
            <content-header class="content-header-title">SELVIO FIELD REPORT</content-header>
            <div class="notebook-box">
            <br><br><content-header><div style = "text-align: center;"><b>NOTEBOOK</b> - Pump &lt;7&gt;</div></content-header>
            <div class="notebook-text"><br>
            <notebook-text><u><b>Name:</b></u> Pump &lt;7&gt;</notebook-text><br>
            <notebook-text><u><b>Case:</b></u> C-1</notebook-text><br>
            <notebook-text><u><b>Description:</b></u> north &amp; south</notebook-text><br>
            <br></div>
            </div>
            <br>
            </div>
            <!-- Notebook Ends -->

            """ + Credit("<br>") + PageBreak
            + Note("a/b &lt;i&gt; - 0001", "a_b _i_ - 0001.jpg",
                "<fieldnote-text><u><b>Name:</b></u> a/b &lt;i&gt;</fieldnote-text><br>\n<fieldnote-text><u><b>Location:</b></u> Hall &quot;3&quot;</fieldnote-text><br>\n"
                + "<fieldnote-text><u><b>Description:</b></u> x &amp; y</fieldnote-text><br>\n<fieldnote-text><u><b>Date:</b></u> " + legacy(1000) + "</fieldnote-text><br>\n")
            + PageBreak
            + Note("Unnamed - 0002", "Unnamed - 0002.jpg", "<fieldnote-text><u><b>Date:</b></u> " + legacy(2000) + "</fieldnote-text><br>\n")
            + PageBreak
            + Note("third - 0003", "third - 0003.jpg", "<fieldnote-text><u><b>Name:</b></u> third</fieldnote-text><br>\n<fieldnote-text><u><b>Date:</b></u> " + legacy(3000) + "</fieldnote-text><br>\n")
            + "</body>\n</html>\n";
        Assert.Equal(expected, writer.ToString());
        // The PDF style sheet is saved under the general name that the header links to.
        Assert.Equal("p{}", File.ReadAllText(Path.Combine(_folder, "Content", "fieldnote-style.css")));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, File.ReadAllBytes(Path.Combine(_folder, "Content", "pdfBackground.jpg")));
    }

    [Fact]
    public void A_note_without_its_picture_ends_after_its_header_line()
    {
        // Nothing is put in imageCache here, and contentFolderPath is set without any picture in
        // it. The output stops before the img tag and leaves the two outer div elements open.
        // Empty metadata leads to the title Unnamed.
        var exporter = _h.S.FieldReport.Exporter;
        exporter.contentFolderPath = Path.Combine(_folder, "Content");
        var writer = new StringWriter { NewLine = "\n" };
        Run(exporter.WriteNote(writer, new ClientNote { createdAt = 1, metadata = "" }, true));
        Assert.Equal("""
            <div class="fieldnote-background">
            <div class="fieldnote-box">
            <div class="fieldnote-text">
            <content-header><div style = "text-align: center;"><b>NOTE</b> - Unnamed - 0001</div></content-header>
            </div>

            """, writer.ToString());
    }

    /// <summary>
    /// Each character outside the accepted set becomes one underscore, without merging: in the
    /// second case the adjoining "&lt;" and "/" give two. Dots stay when other characters are
    /// present, but a name of dots alone is replaced, as it would mean a folder. Letters beyond
    /// ASCII are kept.
    /// </summary>
    [Theory]
    [InlineData("a/b - 0001", "a_b - 0001")]
    [InlineData("<script>x</script>", "_script_x__script_")]
    [InlineData("..", "__")]
    [InlineData("../../etc/passwd", ".._.._etc_passwd")]
    [InlineData("C:\\x\ty", "C__x_y")]
    [InlineData("Ölventil (7) - 0002", "Ölventil (7) - 0002")]
    public void File_names_from_note_names_keep_to_letters_digits_and_a_few_marks(string name, string file) =>
        Assert.Equal(file, ReportText.StringToFilename(name));

    [Fact]
    public void A_long_name_is_cut_to_255_bytes_with_its_extension_and_never_inside_a_character()
    {
        // Each é takes two bytes in UTF-8, so 200 of them are 400 bytes. The conversion stops at
        // 125, or 250 bytes, and .jpg brings the file name to 254. One more would make 256, over
        // the limit, so the conversion already leaves room for an extension that the caller adds.
        var file = ReportText.StringToFilename(new string('é', 200)) + ".jpg";
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(file), 250, ReportText.MaxFileNameBytes);
        Assert.Equal(new string('é', 125) + ".jpg", file);
    }
}
