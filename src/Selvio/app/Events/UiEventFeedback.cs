/*
 * Signals without data that feedback was requested; subscribers supply the action.
 */
using Engine;

public partial class UiEventFeedback : Behaviour
{
    public static event Action? uiEventFeedback;

    internal static void Raise_uiEventFeedback()
    {
        var handlers = uiEventFeedback;
        handlers?.Invoke();
    }
}
