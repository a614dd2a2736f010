/// <summary>
/// Outcome of comparing ScreenShareUI's held state with a received one.
/// </summary>
public enum ContextInteractionTransition
{
    Unchanged = 0,
    Control = 1,
    Guide = 2,
    Inactivate = 3,
    Hide = 4,
}
