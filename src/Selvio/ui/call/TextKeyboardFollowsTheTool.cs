using Engine;

/// <summary>
/// Gives the keyboard back once this device's text is no longer its tool (placed, another tool picked, the
/// call over), so keys are shortcuts again and nothing typed lands in a placed text.
/// </summary>
public sealed class TextKeyboardFollowsTheTool : Behaviour
{
    protected override void OnUpdate() => SymbolText.FollowTheTool();

    protected override void OnDeactivate() => SymbolText.FollowTheTool();
}
