/*
 * Carries a phone number to call to static subscribers; the string is passed on without any check
 * here.
 */
using Engine;

public partial class UiEventNumberCallClass : Behaviour
{
    public delegate void uiEventNumberCallDelegate(string phoneNumber);
    public static event uiEventNumberCallDelegate? uiEventNumberCall;

    internal static void Raise_uiEventNumberCall(string phoneNumber)
    {
        var handlers = uiEventNumberCall;
        handlers?.Invoke(phoneNumber);
    }
}
