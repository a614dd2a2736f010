/// <summary>Another device's screen on show here.</summary>
public sealed class ScreenCaptureContextView : WorkspaceContext
{
    protected override string ObjectNamePrefix => "ScreenCaptureContextView-";

    public override void Initialize() => transferViaBinaryExchange = false;

    public override void Focus() => FocusCommonPostOperation();

    /// <summary>
    /// With testFrame false the pause command goes out even before a first frame, when
    /// currentFrameNumber is still 1 or -1.
    /// </summary>
    public override void PauseUnpause() => ViewToggle(testFrame: false);

    /// <summary>
    /// Overrides the base so that a viewer's selection change sends no pause state.
    /// </summary>
    public override void HandleProviderSelectionChange() { }

    protected override void OnActivate() => ViewLinks.Link(this);

    protected override void OnDeactivate() => ViewLinks.Unlink(this);
}
