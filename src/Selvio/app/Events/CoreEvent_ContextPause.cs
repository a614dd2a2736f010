/*
 * Passes a context pause flag to a static event's subscribers; repeating the same value raises the
 * event again.
 */
using Engine;

public partial class CoreEvent_ContextPause : Behaviour
{
    public delegate void coreEventContextPauseDelegate(bool pauseState);
    public static event coreEventContextPauseDelegate? coreEventContextPause;

    public static void CallCoreEventContextPause(bool pauseState)
    {
        var handlers = coreEventContextPause;
        handlers?.Invoke(pauseState);
    }
}
