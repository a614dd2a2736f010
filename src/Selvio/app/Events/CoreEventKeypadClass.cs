/*
 * Sends keypad visibility and a state number to a static event's subscribers, passing both on
 * unchanged.
 */
using Engine;

public partial class CoreEventKeypadClass : Behaviour
{
    public delegate void coreEventKeypadDelegate(bool keypadVisible, int keypadState);
    public static event coreEventKeypadDelegate? coreEventKeypad;

    public static void CallCoreEventKeypad(bool keypadVisible, int keypadState)
    {
        var handlers = coreEventKeypad;
        handlers?.Invoke(keypadVisible, keypadState);
    }
}
