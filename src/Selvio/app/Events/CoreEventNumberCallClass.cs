/*
 * Reports the success or failure of a number call to a static event's subscribers and returns once
 * they have run.
 */
using Engine;

public partial class CoreEventNumberCallClass : Behaviour
{
    public delegate void coreEventNumberCallDelegate(bool numberCallSuccess);
    public static event coreEventNumberCallDelegate? coreEventNumberCall;

    public static void CallCoreEventNumberCall(bool numberCallSuccess)
    {
        var handlers = coreEventNumberCall;
        handlers?.Invoke(numberCallSuccess);
    }
}
