/// <summary>This device's screen as a shared view (desktop builds): screen capture and image upload while its object is on.</summary>
public sealed class ScreenCaptureContextShare : WorkspaceContext
{
    protected override string ObjectNamePrefix => "ScreenCaptureContextShare- ";

    public override void Initialize() => transferViaBinaryExchange = false;

    public override void Focus() => FocusCommonPostOperation();

    public override void HandleProviderSelectionChange() => PauseOrSelection();

    public override void HandleSelectionChange() => PauseOrSelection();

    /// <summary>
    /// A paused screen announces its pause again on a selection change; a running one sends a plain
    /// selection update.
    /// </summary>
    private void PauseOrSelection()
    {
        if (paused) Sender?.ConstructLocalStatePause(true, false);
        else Sender?.ConstructLocalStateSelectionUpdate();
    }

    /// <summary>Pausing hides the shared screen's interaction; resuming goes back to guiding.</summary>
    public override void PauseUnpause()
    {
        // Kept before the manager's flag is flipped, because that flip can change paused and the
        // message below needs the old value.
        bool wasPaused = paused;
        if (Manager != null) Manager.isFocusedContextPaused = !Manager.isFocusedContextPaused;
        // Reads paused after the flip, so the proposal follows the new state.
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel
        {
            state = paused ? ContextInteractionState.Hidden : ContextInteractionState.Guiding,
        });
        // Sends the inverse of the old state: a running screen (wasPaused false) sends (true,
        // false), a paused one (false, true).
        Sender?.ConstructLocalStatePause(!wasPaused, wasPaused);
        // Refreshes the pause picture from the selected one if the screen now runs; after a pause
        // it copies nothing.
        PauseUnpauseCommonPostOperation();
    }

    protected override void OnActivate()
    {
        ClearDisplay();
        // Without screen sharing support the display is still cleared, but no capture or upload is
        // linked.
        if (!Settings.isScreenSharingSupported) return;
        Shared?.screenCaptureLinks?.LinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource);
        mySession?.onlineResources?.setImageLinks?.LinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource);
        DeviceNeverSleeps();
    }

    protected override void OnDeactivate()
    {
        ClearDisplay();
        // Must name the same session, context id and sub-resource as the link in OnActivate.
        Shared?.screenCaptureLinks?.UnlinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource, true);
        mySession?.onlineResources?.setImageLinks?.UnlinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource, false);
        DeviceOfflineSleep();
    }
}
