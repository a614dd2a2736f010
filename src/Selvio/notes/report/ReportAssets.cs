/// <summary>
/// The report's text and picture assets, read by name from the application's resources ("report" folder):
/// the two style sheets and the page background.
/// </summary>
public static class ReportAssets
{
    public const string HtmlStyleSheet = "fieldnote-style.css";
    public const string PdfStyleSheet = "fieldnote-styleForPDF.css";
    public const string PdfBackground = "pdfBackground.jpg";

    /// <summary>The folder the assets are read from; tests point it elsewhere and put it back.</summary>
    public static string Folder = Path.Combine(AppContext.BaseDirectory, "resources", "report");

    public static string Text(string name) => File.ReadAllText(Path.Combine(Folder, name));

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Folder, name));
}
