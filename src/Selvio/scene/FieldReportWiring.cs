using Engine;

/// <summary>
/// The field report in the main scene: the exporter beside the notes database with its font, background and
/// share step (the desktop shows the export folder). The notes screens call
/// <see cref="FieldnoteExporter.StartNoteExport"/> and <see cref="FieldnoteExporter.StartNotebookExport"/>.
/// </summary>
public sealed class FieldReportWiring
{
    /// <summary>The report font: Debian's Noto Sans, regular weight.</summary>
    public const string FontPath = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    public FieldnoteExporter Exporter = null!;

    public static FieldReportWiring Build(MainScene s, IDesktopServices desktop)
    {
        var w = new FieldReportWiring();
        var report = new SceneObject("FieldReport", s.Notes.Owner);
        w.Exporter = report.AddComponent<FieldnoteExporter>();
        w.Exporter.clientNoteDB = s.Notes;
        w.Exporter.initManager = s.Initialization;
        w.Exporter.font = ReadFont(FontPath);
        w.Exporter.openFolder = desktop.OpenFolder;
        return w;
    }

    private static byte[]? ReadFont(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("the report font is missing (" + path + "); reports print in the renderer's own font");
            return null;
        }
    }
}
