using PdfSharp;
using PdfSharp.Pdf;
using PdfSharp.Pdf.IO;

/// <summary>
/// The field report's PDF: the print document is cut at every page-break marker, each piece (a complete
/// HTML document) is printed on its own, and the pages of all pieces are joined into one document.
/// A few browsers print the pieces, each in a work folder of its own under <see cref="WorkFolder"/>.
/// </summary>
public static class PdfGeneratorHelper
{
    public static readonly string pageBreak = "<!-- Page Break -->";

    /// <summary>Where pieces are laid out for printing; the exporter points it into its temporary tree.</summary>
    public static string WorkFolder = Path.Combine(Path.GetTempPath(), "selvio-pdf");

    /// <summary>At most this many browsers print the pieces of one document side by side.</summary>
    public static int Browsers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>The report font handed to the printer; set with the PDF writer's font resolver.</summary>
    public static MyFontLoader? fontLoader;

    /// <summary>The pieces of a print document, empty ones kept.</summary>
    public static string[] Pieces(string html) => html.Split(pageBreak);

    /// <summary>
    /// The whole document as one PDF. <paramref name="pieceDone"/> is told after every piece (from the printing threads).
    /// Fails as a whole when any piece fails.
    /// </summary>
    public static PdfDocument GeneratePdf(string html, PageSize pageSize, int margin, string? styleData,
        Func<string, string?>? styleSheetLoad, EventHandler<PdfImageLoadEventArgs>? imageLoad, Action<int, int>? pieceDone = null)
    {
        if (pageSize != PageSize.A4) throw new NotSupportedException("the report prints on A4 only");
        _ = styleSheetLoad; // the pieces carry their style sheet inline; the printer loads no outside sheet
        string[] pieces = Pieces(html);
        var printed = new byte[pieces.Length][];
        string run = Path.Combine(WorkFolder, Guid.NewGuid().ToString("N"));
        try
        {
            // A few browsers share the pieces, each printing its own ones in turn, each piece loaded as a
            // document of its own: a browser's start costs as much as several pages.
            int browsers = Math.Clamp(Math.Min(Browsers, (pieces.Length + 3) / 4), 1, pieces.Length);
            int done = 0;
            System.Threading.Tasks.Parallel.For(0, browsers, new ParallelOptions { MaxDegreeOfParallelism = browsers }, b =>
            {
                using var printer = new ChromiumPrinter(Path.Combine(run, "browser-" + b));
                for (int i = b; i < pieces.Length; i += browsers)
                {
                    printed[i] = printer.Print(pieces[i], margin, styleData, src => Serve(imageLoad, src), fontLoader?.bytes,
                        Path.Combine(run, i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)));
                    pieceDone?.Invoke(Interlocked.Increment(ref done), pieces.Length);
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            throw new IOException("the PDF could not be printed: " + e.InnerExceptions[0].Message, e.InnerExceptions[0]);
        }
        finally
        {
            try
            {
                if (Directory.Exists(run)) Directory.Delete(run, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the start-up clean-up.
            }
        }
        var result = new PdfDocument();
        foreach (var bytes in printed)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            // The piece is disposed by its using; the analyzer loses it in the by-reference call.
#pragma warning disable CA2000
            using var piece = PdfReader.Open(stream, PdfDocumentOpenMode.Modify);
#pragma warning restore CA2000
            addPagesToPdf(ref result, piece);
        }
        return result;
    }

    private static JpegPassThroughImage? Serve(EventHandler<PdfImageLoadEventArgs>? hook, string src)
    {
        if (hook == null) return null;
        var e = new PdfImageLoadEventArgs(src);
        hook(null, e);
        return e.Handled ? e.Image : null;
    }

    /// <summary>Appends every page of <paramref name="source"/>, without its annotations, to <paramref name="main"/>.</summary>
    public static void addPagesToPdf(ref PdfDocument main, PdfDocument source)
    {
        using var stream = new MemoryStream();
        source.Save(stream, false);
        stream.Position = 0;
        using var imported = PdfReader.Open(stream, PdfDocumentOpenMode.Import);
        foreach (var page in imported.Pages)
        {
            var added = main.AddPage(page);
            added.Annotations.Clear();
        }
    }
}
