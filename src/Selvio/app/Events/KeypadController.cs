/*
 * Asks keypads to close through a static event; handlers get the requester's name.
 */
using Engine;

public partial class KeypadController : Behaviour
{
    public delegate void UiEvent_CloseKeypadsDelegate(string requestingKeypad);
    public static event UiEvent_CloseKeypadsDelegate? UiEvent_CloseKeypads;

    public static void CloseOtherKeypadsEvent(string requestingKeypad)
    {
        var handlers = UiEvent_CloseKeypads;
        // The requester's own handler is called too if subscribed; the name lets it tell.
        handlers?.Invoke(requestingKeypad);
    }
}
