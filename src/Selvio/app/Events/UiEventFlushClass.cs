/*
 * Declares the two static erase events, one for clearing everything after a full hold and one for
 * undoing a single step on release.
 */
using Engine;

public partial class UiEventFlushClass : Behaviour
{
    public delegate void uiEventFlushAllDelegate();
    public static event uiEventFlushAllDelegate? uiEventFlushAll;

    public static event Action? uiEventFlushSingle;

    internal static void Raise_uiEventFlushAll()
    {
        var handlers = uiEventFlushAll;
        handlers?.Invoke();
    }

    internal static void Raise_uiEventFlushSingle()
    {
        var handlers = uiEventFlushSingle;
        handlers?.Invoke();
    }
}
