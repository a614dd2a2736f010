/*
 * Hands a ContextType to the subscribers of a static event, synchronously, so a handler's
 * exception reaches the caller of TriggerCoreEventContextType.
 */
using Engine;

public partial class CoreEventContextType : Behaviour
{
    public delegate void coreEventContextTypeDelegate(ContextType ContextState);
    public static event coreEventContextTypeDelegate? coreEventContextType;

    public static void TriggerCoreEventContextType(ContextType ContextState)
    {
        var handlers = coreEventContextType;
        handlers?.Invoke(ContextState);
    }
}
