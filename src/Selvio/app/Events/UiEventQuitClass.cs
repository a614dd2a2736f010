/*
 * Signals a quit request to static subscribers; the button handler does not raise it on iOS.
 */
using Engine;

public partial class UiEventQuitClass : Behaviour
{
    public delegate void uiEventQuitDelegate();
    public static event uiEventQuitDelegate? uiEventQuit;

    internal static void Raise_uiEventQuit()
    {
        var handlers = uiEventQuit;
        handlers?.Invoke();
    }
}
