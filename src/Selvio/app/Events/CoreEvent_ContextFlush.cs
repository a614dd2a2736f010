/*
 * Raises a static event without arguments that signals a context flush; the flushing itself is up
 * to subscribers.
 */
using Engine;

public partial class CoreEvent_ContextFlush : Behaviour
{
    public delegate void coreEventContextFlushDelegate();
    public static event coreEventContextFlushDelegate? coreEventContextFlush;

    public static void CallCoreEventContextFlush()
    {
        var handlers = coreEventContextFlush;
        handlers?.Invoke();
    }
}
