using Engine.UI;

public partial class UiEventContext
{
    public ToggleGroup? contextToggleGroup;

    /// <summary>
    /// Each context toggle calls this with its type. A toggle switching off leaves its group empty: then
    /// the shared view goes back to none, unless it is none already.
    /// </summary>
    public void TriggerUiEventContext(ContextType contextType)
    {
        if (uiEventContext == null) return;
        if (contextType == ContextType.ScreenCapture && !Settings.isScreenSharingSupported) return;
        var anyOn = contextToggleGroup?.AnyTogglesOn() ?? false;
        var current = FocusedContext.Manager?.CurrentContextType ?? ContextType.None;
        Raise_uiEventContext(!anyOn && current != ContextType.None ? ContextType.None : contextType);
    }
}
