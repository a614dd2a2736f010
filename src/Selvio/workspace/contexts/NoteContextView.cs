/// <summary>A note another device shows.</summary>
public sealed class NoteContextView : WorkspaceContext
{
    protected override string ObjectNamePrefix => "NoteContextView- ";

    public override void Initialize() => transferViaBinaryExchange = true;

    public override void Focus() => FocusCommonPostOperation();

    /// <summary>
    /// Has no effect on a viewing context: the shared step copies pictures just for an unpaused
    /// sharing one.
    /// </summary>
    public override void PauseUnpause() => PauseUnpauseCommonPostOperation();

    /// <summary>
    /// Left empty because the base version would publish this viewer's pause state.
    /// </summary>
    public override void HandleProviderSelectionChange() { }
}
