using Engine;

/// <summary>The synchronisation status panel: its spinner turns whenever the panel is shown.</summary>
public sealed class NotebookCloudStatusInfoController : Behaviour
{
    public SceneObject? LoadingSpinnerImage;

    protected override void OnActivate() => LoadingSpinnerImage?.SetActive(true);

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);
}
