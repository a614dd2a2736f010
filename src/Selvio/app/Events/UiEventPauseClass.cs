/*
 * Signals a pause request to static subscribers; the button handler withholds it after a long
 * press.
 */
using Engine;

public partial class UiEventPauseClass : Behaviour
{
    public delegate void uiEventPauseDelegate();
    public static event uiEventPauseDelegate? uiEventPause;

    internal static void Raise_uiEventPause()
    {
        var handlers = uiEventPause;
        handlers?.Invoke();
    }
}
