/// <summary>Another device's camera on show here: it keeps the image download on while its object is on.</summary>
public sealed class CameraContextView : WorkspaceContext
{
    protected override string ObjectNamePrefix => "CameraContextView-";

    public override void Initialize() => transferViaBinaryExchange = false;

    public override void Focus() => FocusCommonPostOperation();

    public override void PauseUnpause() => ViewToggle(testFrame: true);

    /// <summary>A viewer's own pause is the provider's business.</summary>
    public override void SetMyPause(bool pause) { }

    public override void HandleProviderSelectionChange() { }

    protected override void OnActivate() => ViewLinks.Link(this);

    protected override void OnDeactivate() => ViewLinks.Unlink(this);
}

/// <summary>The image-download link of the view contexts.</summary>
internal static class ViewLinks
{
    public static void Link(WorkspaceContext view)
    {
        view.ClearDisplay();
        view.mySession?.onlineResources?.getImageLinks?.LinkResource(view.mySession, view.contextId, SharedResourceManager.UnusedSubResource);
        view.mySession?.DeviceNeverSleeps();
    }

    public static void Unlink(WorkspaceContext view)
    {
        view.ClearDisplay();
        view.mySession?.onlineResources?.getImageLinks?.UnlinkResource(view.mySession, view.contextId, SharedResourceManager.UnusedSubResource, false);
        view.mySession?.DeviceOfflineSleep();
    }
}
