/*
 * Reports whether a PIN code succeeded to a static event's subscribers; a throwing handler stops
 * those after it.
 */
using Engine;

public partial class CoreEventPinCodeClass : Behaviour
{
    public delegate void coreEventPinCodeDelegate(bool pinCodeSuccess);
    public static event coreEventPinCodeDelegate? coreEventPinCode;

    public static void CallCoreEventPinCode(bool pinCodeSuccess)
    {
        var handlers = coreEventPinCode;
        handlers?.Invoke(pinCodeSuccess);
    }
}
