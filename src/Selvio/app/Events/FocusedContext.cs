/// <summary>What the controls ask of the current session's focused context.</summary>
internal static class FocusedContext
{
    public static WorkspaceContextManager? Manager => Selvio.wsSesMngr?.currentSession?.contextManager;

    public static WorkspaceContext? Context => Manager?.focusedContext;

    /// <summary>Annotations go into the tracked world: needs a workspace and a focused context in AR mode.</summary>
    public static bool IsArMode() => Context?.scene?.sceneManager?.arMode == true;
}
