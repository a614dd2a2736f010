/*
 * Writes a field report's markup to a TextWriter that RunPass opens and closes. RunPass calls
 * WriteHtmlHeader, then WriteNotebookHeader for a notebook, then ExportNote or ExportNotebook, and
 * ends with WriteHtmlFooter. Both exports go through WriteNotes, which runs WriteNote for each
 * note as a routine, because the HTML pass has to wait for frames while a picture is rendered. The
 * HTML pass must come first: it fills imageCache, and the PDF pass takes its pictures from there
 * by name. The names match because RunPass restarts the note numbering after each pass.
 */
using System.Collections;

// The two documents of a field report, line by line: the self-contained HTML report (pdf false) and the
// print document that is cut into pages for the PDF (pdf true). Every text that comes from a note or a
// notebook goes through ReportText.Html, so a name like <b>&"x" reads as written.
public sealed partial class FieldnoteExporter
{
    public const string ReportTitle = "SELVIO FIELD REPORT";
    public const string DocType = "<!DOCTYPE HTML PUBLIC \"-//W3C//DTD HTML 4.01//EN\" \"https://www.w3.org/TR/html4/strict.dtd\">";

    /// <summary>Shown when the build names no product web site.</summary>
    public const string DefaultCreditAddress = "https://www.selvio.example";

    /// <summary>
    /// Needs contentFolderPath, which RunPass sets before the first call. In the PDF pass it runs
    /// once for each page, since WritePageBreak opens every new page with it, so the two Content
    /// files are rewritten each time with the same bytes.
    /// </summary>
    public void WriteHtmlHeader(TextWriter writer, bool pdf)
    {
        writer.WriteLine(DocType);
        writer.WriteLine("<html lang=\"en\">");
        writer.WriteLine("<head>");
        writer.WriteLine("<link rel=\"stylesheet\" type=\"text /css\" href = \"Content/fieldnote-style.css\" media = \"screen\" />");
        writer.WriteLine("<meta http-equiv=\"content-type\" content=\"text/html; charset=utf-8\">");
        writer.WriteLine("<title>" + ReportTitle + "</title>");
        writer.WriteLine("</head>");
        writer.WriteLine("<body>");
        writer.WriteLine("<style>");
        try
        {
            string css = ReportAssets.Text(pdf ? ReportAssets.PdfStyleSheet : ReportAssets.HtmlStyleSheet);
            cssfile = css;
            // The styles go into the document before the Content files are written, so a failed
            // file write does not take them away.
            writer.Write(css);
            if (pdf)
            {
                File.WriteAllText(Path.Combine(contentFolderPath, "fieldnote-style.css"), css);
                File.WriteAllBytes(Path.Combine(contentFolderPath, PdfBackgroundName), ReportAssets.Bytes(ReportAssets.PdfBackground));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing asset or an unwritable Content folder leaves the report unstyled, not unwritten.
        }
        // Stands after the try, so the style element is closed even when reading the style sheet
        // failed; otherwise the rest of the report would be read as CSS.
        writer.WriteLine("</style>");
    }

    public static void WriteHtmlFooter(TextWriter writer)
    {
        writer.WriteLine("</body>");
        writer.WriteLine("</html>");
    }

    /// <summary>
    /// Each PDF page is a complete HTML document of its own: the current one is closed, the
    /// separator written and a new one opened with its own styles. The HTML report is one document
    /// and gets no break.
    /// </summary>
    public void WritePageBreak(TextWriter writer, bool pdf)
    {
        if (!pdf) return;
        WriteHtmlFooter(writer);
        writer.WriteLine(PdfGeneratorHelper.pageBreak);
        WriteHtmlHeader(writer, true);
    }

    /// <summary>
    /// A notebook without a name is headed "Unnamed", while its "Name:" row is left out like any
    /// other empty field. In the PDF this block becomes a cover page: credit, then a break, so the
    /// first note starts on page two.
    /// </summary>
    public void WriteNotebookHeader(TextWriter writer, NotebookMetadata metadata, bool pdf)
    {
        notebookContentName = string.IsNullOrEmpty(metadata.name) ? "Unnamed" : metadata.name;
        writer.WriteLine("<!-- Notebook Starts -->");
        writer.WriteLine("<div class=\"notebook-background\">");
        writer.WriteLine("<content-header class=\"content-header-title\">" + ReportTitle + "</content-header>");
        writer.WriteLine("<div class=\"notebook-box\">");
        writer.WriteLine("<br><br><content-header><div style = \"text-align: center;\"><b>NOTEBOOK</b> - " + ReportText.Html(notebookContentName) + "</div></content-header>");
        writer.WriteLine("<div class=\"notebook-text\"><br>");
        foreach (var (label, value) in new[] { ("Name:", metadata.name), ("Case:", metadata.caseId), ("Equipment:", metadata.equipmentId), ("Location:", metadata.location), ("Description:", metadata.description) })
            if (!string.IsNullOrEmpty(value)) writer.WriteLine("<notebook-text><u><b>" + label + "</b></u> " + ReportText.Html(value) + "</notebook-text><br>");
        writer.WriteLine("<br></div>");
        writer.WriteLine("</div>");
        writer.WriteLine("<br>");
        writer.WriteLine("</div>");
        writer.WriteLine("<!-- Notebook Ends -->");
        if (!pdf) return;
        WriteCredit(writer, black: true, "<br>");
        WritePageBreak(writer, true);
    }

    public void WriteCredit(TextWriter writer, bool black, string breakLine)
    {
        string colour = black ? "#000000" : "#FFFFFF";
        // Escaped once here, because the address goes into both the href attribute and the visible
        // text.
        string address = ReportText.Html(string.IsNullOrEmpty(initManager?.productWebSite) ? DefaultCreditAddress : initManager!.productWebSite);
        writer.WriteLine("<div style = \"text-align: center;\">");
        writer.WriteLine("<p>");
        writer.WriteLine("<a style=\"color: " + colour + ";\">Created with:</a>");
        writer.WriteLine(breakLine);
        writer.WriteLine("<a style=\"color: " + colour + ";\" href=\"" + address + "\">" + address.ToUpperInvariant() + "</a>");
        writer.WriteLine("<p>");
        writer.WriteLine("</div>");
    }

    /// <summary>The notes from the list's last to its first: the database gives them newest first.</summary>
    public IEnumerator WriteNotes(TextWriter writer, List<ClientNote> notes, bool pdf)
    {
        // The HTML report wraps all its notes in one background block; in the PDF each note opens
        // its own in WriteNote, as a block cannot span two page documents.
        if (!pdf)
        {
            writer.WriteLine("<!-- Fieldnotes Start -->");
            writer.WriteLine("<div class=\"fieldnote-background\">");
        }
        for (int i = notes.Count - 1; i >= 0; i--)
        {
            yield return WriteNote(writer, notes[i], pdf);
            exportedNotes++;
            // The HTML pass fills the first half of the bar: with 4 notes it reads 0.125 after the
            // first and 0.5 after the last. ProducePdf reports the second half.
            if (!pdf) progress.Report(0.5f * exportedNotes / Math.Max(1, notesToExport));
            // Breaks only between notes: three notes get two breaks, and no empty page follows the
            // last.
            if (pdf && i > 0) WritePageBreak(writer, true);
        }
        if (!pdf)
        {
            WriteCredit(writer, black: false, "<br><br>");
            writer.WriteLine("</div>");
            writer.WriteLine("<!-- Fieldnotes End -->");
        }
    }

    public IEnumerator WriteNote(TextWriter writer, ClientNote note, bool pdf)
    {
        var metadata = MetadataJson.TryDeserialize<NoteMetadata>(note.metadata);
        // Reading this property advances the counter, so it is read exactly once a note; a second
        // read would shift the later numbers and the PDF pass would miss its pictures.
        string id = noteContentExportId;
        // Must be set before RenderNoteAndSave, which names the picture after it. The number keeps
        // notes of the same name apart, as in "Pump - 0001" and "Pump - 0002".
        noteContentName = (string.IsNullOrEmpty(metadata?.name) ? "Unnamed" : metadata.name) + " - " + id;
        if (pdf) writer.WriteLine("<div class=\"fieldnote-background\">");
        writer.WriteLine("<div class=\"fieldnote-box\">");
        writer.WriteLine("<div class=\"fieldnote-text\">");
        writer.WriteLine("<content-header><div style = \"text-align: center;\"><b>NOTE</b> - " + ReportText.Html(noteContentName) + "</div></content-header>");
        writer.WriteLine("</div>");
        // The picture is drawn off screen and read back in the frame it is asked for, so no settling time
        // is waited for after it: half a second a note would be ten seconds of a notebook of twenty.
        if (!pdf)
        {
            yield return LoadNote(note);
            yield return RenderNoteAndSave();
        }
        string picture = PictureFileName(noteContentName);
        if (!imageCache.TryGetValue(picture, out var jpeg)) yield break;
        if (pdf)
        {
            // Only the file name is written; OnPdfImageLoad looks it up in imageCache while the
            // PDF is printed.
            writer.WriteLine("<img class=\"fieldnote-picture\" src=\"" + ReportText.Html(picture) + "\">");
        }
        else
        {
            writer.WriteLine("<img class=\"fieldnote-picture\" src=\"data:image/jpeg;base64," + Convert.ToBase64String(jpeg) + "\">");
        }
        writer.WriteLine("<div class=\"fieldnote-text\"><br><br>");
        if (metadata != null)
            foreach (var (label, value) in new[] { ("Name:", metadata.name), ("Location:", metadata.location), ("Description:", metadata.description) })
                if (!string.IsNullOrEmpty(value)) writer.WriteLine("<fieldnote-text><u><b>" + label + "</b></u> " + ReportText.Html(value) + "</fieldnote-text><br>");
        writer.WriteLine("<fieldnote-text><u><b>Date:</b></u> " + ReportText.Html(NoteDate(note, metadata)) + "</fieldnote-text><br>");
        writer.WriteLine("<br></div>");
        writer.WriteLine("</div>");
        if (pdf) writer.WriteLine("</div>");
    }

    public static string NoteDate(ClientNote note, NoteMetadata? metadata) => metadata?.timeZone is { } zone
        ? UnixTime.GetLocalTimeFromUtcSelvioFormat(note.createdAt, zone)
        : UnixTime.GetDateTimeStringLegacySelvioFormat(note.createdAt);

    /// <summary>
    /// Gives both the imageCache key and the file name in the Content folder, so the storing and
    /// the looking up have to go through it alike.
    /// </summary>
    public static string PictureFileName(string noteDisplayName) => ReportText.StringToFilename(noteDisplayName) + ".jpg";

    public IEnumerator ExportNote(TextWriter writer, ClientNote note, bool pdf) => WriteNotes(writer, new List<ClientNote> { note }, pdf);

    /// <summary>
    /// The list is fetched anew in each pass; pictures find their notes again only if both passes
    /// see the same notes in the same order.
    /// </summary>
    public IEnumerator ExportNotebook(TextWriter writer, ClientNotebook notebook, bool pdf) =>
        WriteNotes(writer, Notes().GetNotesForScreenView(notebook.clientNotebookId), pdf);
}
