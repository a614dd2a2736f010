/*
 * Carries a PIN entry to static subscribers, with the context it belongs to and a flag that marks
 * the entry as cancelled.
 */
using Engine;

public partial class UiEventPinCodeClass : Behaviour
{
    public delegate void uiEventPinCodeDelegate(string pinCode, int pinContext, bool cancelSubmission);
    public static event uiEventPinCodeDelegate? uiEventPinCode;

    internal static void Raise_uiEventPinCode(string pinCode, int pinContext, bool cancelSubmission)
    {
        var handlers = uiEventPinCode;
        handlers?.Invoke(pinCode, pinContext, cancelSubmission);
    }
}
