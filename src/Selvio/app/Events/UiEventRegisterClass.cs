/*
 * Carries the phone number to register to static subscribers; the string is passed on without any
 * check here.
 */
using Engine;

public partial class UiEventRegisterClass : Behaviour
{
    public delegate void uiEventRegisterDelegate(string phoneNumber);
    public static event uiEventRegisterDelegate? uiEventRegister;

    internal static void Raise_uiEventRegister(string phoneNumber)
    {
        var handlers = uiEventRegister;
        handlers?.Invoke(phoneNumber);
    }
}
