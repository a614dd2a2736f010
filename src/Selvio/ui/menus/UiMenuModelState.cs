/// <summary>
/// Values 0 to 3 index UiMenu's transition table directly.
/// </summary>
public enum UiMenuModelState
{
    Closed = 0,
    Opened = 1,
    Hidden = 2,
    Unfocused = 3,
}
