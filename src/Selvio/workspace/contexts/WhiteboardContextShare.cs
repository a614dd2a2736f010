/// <summary>The virtual whiteboard shared by this device: a still picture, so always paused.</summary>
public sealed class WhiteboardContextShare : WorkspaceContext
{
    protected override string ObjectNamePrefix => "WhiteboardContextShare-";

    public override void Initialize() => InitializeAsWhiteboard();

    public override void Focus() => FocusCommonPostOperation();

    public override void PauseUnpause() => PauseUnpauseCommonPostOperation();
}
