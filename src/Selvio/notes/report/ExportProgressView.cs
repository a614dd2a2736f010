using Engine;
using Engine.UI;

/// <summary>
/// The export's progress bar: shown while an export runs, filled by how far it is, with what it is doing.
/// </summary>
public sealed class ExportProgressView : Behaviour
{
    public FieldnoteExporter? exporter;
    public SceneObject? panel;
    public ProgressBar? bar;
    public Label? text;

    protected override void OnUpdate()
    {
        var progress = exporter?.progress;
        bool running = progress?.Running == true;
        if (panel != null && panel.ActiveSelf != running) panel.SetActive(running);
        if (!running || progress == null) return;
        if (bar != null) bar.Value = progress.Value;
        if (text != null) text.Text = progress.Text + " " + (int)Math.Round(progress.Value * 100) + " %";
    }
}
