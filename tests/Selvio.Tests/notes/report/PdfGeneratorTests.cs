/*
 * Prints small HTML documents through PdfGeneratorHelper and reads the resulting PDFs back with
 * ReportTools. The helper keeps its work folder and font in static members, so the constructor
 * points them at this test's own folder and the report font, and Dispose restores them. Most tests
 * go through Save, which returns the path of the finished file; the last one looks at
 * JpegPassThroughImage alone.
 */
using System.Net;
using System.Net.Sockets;
using PdfSharp;

namespace SelvioTests.notes.report;

/// <summary>
/// The report's PDF from Debian's chromium: every page-break marker starts a new document and so a new page,
/// the one font serves bold and normal text, pictures come only through the image hook and go in as they
/// were encoded, and a document can neither reach the network nor run a script.
/// </summary>
public sealed class PdfGeneratorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("selvio-pdf-").FullName;
    private readonly string _workBefore = PdfGeneratorHelper.WorkFolder;
    private readonly MyFontLoader? _fontBefore = PdfGeneratorHelper.fontLoader;

    public PdfGeneratorTests()
    {
        PdfGeneratorHelper.WorkFolder = Path.Combine(_dir, "work");
        PdfGeneratorHelper.fontLoader = new MyFontLoader(File.ReadAllBytes(FieldReportWiring.FontPath));
    }

    public void Dispose()
    {
        PdfGeneratorHelper.WorkFolder = _workBefore;
        PdfGeneratorHelper.fontLoader = _fontBefore;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each call writes a file of its own. Errors from generating the PDF pass through to the
    /// caller, which the test of the missing printer relies on.
    /// </summary>
    private string Save(string html, EventHandler<PdfImageLoadEventArgs>? images = null)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".pdf");
        using var document = PdfGeneratorHelper.GeneratePdf(html, PageSize.A4, 20, null, null, images);
        document.Save(path);
        return path;
    }

    /// <summary>
    /// The page count is the number of markers plus one. In the last case two markers enclose one
    /// paragraph, so the empty pieces before and after it make pages too.
    /// </summary>
    [Theory]
    [InlineData("<html><body><p>one</p></body></html>", 1)]
    [InlineData("<p>one</p>\n<!-- Page Break -->\n<p>two</p>", 2)]
    [InlineData("<!-- Page Break --><p>one</p><!-- Page Break -->", 3)]
    public void Every_marker_starts_a_page_and_empty_pieces_print_too(string html, int pages)
    {
        var pdf = Save(html);
        Assert.Equal(pages, ReportTools.Pages(pdf));
        Assert.Contains("one", ReportTools.Text(pdf));
        Assert.False(Directory.Exists(Path.Combine(_dir, "work")) && Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "work")).Any(), "the work folders are removed");
    }

    [Fact]
    public void Bold_and_normal_text_print_in_the_one_report_font_and_a_picture_goes_in_as_encoded()
    {
        byte[] jpeg;
        using (var encoder = new ReportPictureEncoder()) jpeg = encoder.Encode(new byte[1280 * 720 * 4], 1280, 720);
        var asked = new List<string>();
        var pdf = Save("<html><head></head><body><b>NOTE</b> plain <img src=\"Pic%201 &amp; 2.jpg\"><img src=\"other.jpg\"></body></html>", (_, e) =>
        {
            // The hook gets the source with its HTML entity resolved but its percent sign sequence
            // untouched: &amp; arrives as & and %20 stays. The list is locked and later sorted, so
            // the test depends on neither the calling thread nor the order of calls.
            lock (asked) asked.Add(e.src);
            if (e.src != "Pic%201 & 2.jpg") return;
            e.Callback(JpegPassThroughImage.FromStream(() => new MemoryStream(jpeg)));
            e.Handled = true;
        });
        Assert.Equal(new[] { "Pic%201 & 2.jpg", "other.jpg" }, asked.Order(StringComparer.Ordinal));
        var fonts = ReportTools.Fonts(pdf).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2).ToArray();
        Assert.All(fonts, f => Assert.Contains("+NotoSans-Regular ", f));
        var images = ReportTools.Images(pdf);
        // other.jpg was asked for but left unhandled, so just the one supplied picture may be in
        // the PDF.
        Assert.Equal(jpeg, Assert.Single(images));
    }

    [Fact]
    public void A_document_reaches_no_server_and_runs_no_script()
    {
        // Port 0 lets the system pick a free one. Connections are not accepted, so any attempt
        // would stay queued and show up in Pending.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var pdf = Save($"""
                <html><head><link rel="stylesheet" href="http://127.0.0.1:{port}/a.css"></head><body>
                <p>text</p><img src="http://127.0.0.1:{port}/a.jpg"><iframe src="http://127.0.0.1:{port}/"></iframe>
                <div style="background: url('http://127.0.0.1:{port}/b.jpg')">x</div>
                <script>document.write("SCRIPT RAN"); fetch("http://127.0.0.1:{port}/js");</script>
                </body></html>
                """, (_, e) => e.Handled = false);
            // The script would have written this text into the page, so its absence shows that it
            // did not run.
            Assert.DoesNotContain("SCRIPT RAN", ReportTools.Text(pdf));
            Assert.False(listener.Pending(), "the document reached the server");
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_printer_that_cannot_run_fails_the_document()
    {
        var before = ChromiumPrinter.Executable;
        ChromiumPrinter.Executable = Path.Combine(_dir, "no-such-browser");
        try
        {
            // Assert.Throws wants exactly IOException; a derived type such as
            // FileNotFoundException would fail here.
            Assert.Throws<IOException>(() => Save("<p>x</p>"));
        }
        finally
        {
            // The path is static, so it is restored even when the assertion fails.
            ChromiumPrinter.Executable = before;
        }
    }

    [Fact]
    public void The_picture_size_comes_from_the_frame_header_and_bitmaps_are_not_made()
    {
        byte[] jpeg;
        using (var encoder = new ReportPictureEncoder()) jpeg = encoder.Encode(new byte[1280 * 720 * 4], 1280, 720);
        var image = JpegPassThroughImage.FromStream(() => new MemoryStream(jpeg));
        // Points and resolution simply repeat the pixel size of 1280 by 720.
        Assert.Equal((1280, 720, 1280.0, 720.0, 1280.0, 720.0), (image.PixelWidth, image.PixelHeight, image.PointWidth, image.PointHeight, image.HorizontalResolution, image.VerticalResolution));
        Assert.Equal(jpeg, image.jpgbytes);
        Assert.Equal("non implemented", Assert.Throws<NotSupportedException>(() => image.AsBitmap()).Message);
        // The data ends inside the frame header's length field, so there is no size to read and
        // the answer is null, not an exception.
        Assert.Null(JpegPassThroughImage.JpegFrameSize(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00 }));
        Assert.Null(JpegPassThroughImage.JpegFrameSize("not a jpeg"u8));
    }
}
