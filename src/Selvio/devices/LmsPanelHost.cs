using Engine;

/// <summary>
/// Shows the learning platform's test panel once the submission exists (the build enables it at start-up),
/// and hands the submission to the panel and to the field report export.
/// </summary>
public sealed class LmsPanelHost : Behaviour
{
    public LmsTestPanel? panel;
    public SceneObject? root;
    public FieldnoteExporter? exporter;

    protected override void OnUpdate()
    {
        if (panel == null || root == null || panel.manager != null) return;
        if (Settings.instance?.enableLms != true) return;
        var manager = Scene.FindObjectOfType<LmsSubmissionManager>(true);
        if (manager == null) return;
        panel.manager = manager;
        if (exporter != null) exporter.lmsManager = manager;
        root.SetActive(true);
        panel.Refresh();
    }
}
