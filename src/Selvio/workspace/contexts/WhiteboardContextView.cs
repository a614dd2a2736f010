/// <summary>The whiteboard of another device.</summary>
public sealed class WhiteboardContextView : WorkspaceContext
{
    protected override string ObjectNamePrefix => "WhiteboardContextView-";

    /// <summary>
    /// Replaces the placeholder that ContextFactory loaded just before with the whiteboard picture,
    /// and sets paused.
    /// </summary>
    public override void Initialize() => InitializeAsWhiteboard();

    public override void Focus() => FocusCommonPostOperation();

    public override void PauseUnpause() => PauseUnpauseCommonPostOperation();

    /// <summary>
    /// Keeps the viewer from publishing its paused flag, as the base would.
    /// </summary>
    public override void HandleProviderSelectionChange() { }
}
