/// <summary>
/// Result of looking up two states; UiMenu doesn't announce MenuUnchanged.
/// </summary>
public enum UiMenuTransition
{
    MenuUnchanged = 0,
    OpenMenu = 1,
    CloseMenu = 2,
    HideMenu = 3,
    UnfocusMenu = 4,
}
