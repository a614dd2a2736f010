/*
 * Reports a registration's outcome to a static event's subscribers, which stay referenced until
 * they unsubscribe.
 */
using Engine;

public partial class CoreEventRegisterClass : Behaviour
{
    public delegate void coreEventRegisterDelegate(bool registerSuccess);
    public static event coreEventRegisterDelegate? coreEventRegister;

    public static void CallCoreEventRegister(bool registerSuccess)
    {
        var handlers = coreEventRegister;
        handlers?.Invoke(registerSuccess);
    }
}
