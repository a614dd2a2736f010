/// <summary>A stored note shown by this device; its picture travels with the call state.</summary>
public sealed class NoteContextShare : WorkspaceContext
{
    protected override string ObjectNamePrefix => "NoteContextShare-";

    public override void Initialize() => transferViaBinaryExchange = true;

    public override void Focus() => FocusCommonPostOperation();

    public override void PauseUnpause() => PauseUnpauseCommonPostOperation();

    public override void HandleProviderSelectionChange() => Sender?.ConstructLocalStateSelectionUpdate();
}
