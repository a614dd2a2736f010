using Engine;

/// <summary>
/// The least number keypad panel (own number, number to call, registration code, e-mail code): follows the
/// keypad event, asks the other panels to close when it opens, and closes when another panel opens.
/// </summary>
public class CoreEventKeypadListenerClass : Behaviour
{
    public const string PanelName = "numberkeypad";
    public const string ForceCloseName = "numberkeypad_forceclose";

    public bool keypadVisibleCurrent;
    public int keypadState = -1;

    protected override void OnActivate()
    {
        CoreEventKeypadClass.coreEventKeypad += OnKeypad;
        KeypadController.UiEvent_CloseKeypads += OnCloseKeypads;
    }

    protected override void OnDeactivate()
    {
        CoreEventKeypadClass.coreEventKeypad -= OnKeypad;
        KeypadController.UiEvent_CloseKeypads -= OnCloseKeypads;
    }

    private void OnKeypad(bool visible, int state)
    {
        keypadState = state;
        bool opening = visible && !keypadVisibleCurrent;
        keypadVisibleCurrent = visible;
        if (opening) KeypadController.CloseOtherKeypadsEvent(PanelName);
    }

    private void OnCloseKeypads(string requestingKeypad)
    {
        if (keypadVisibleCurrent && requestingKeypad != PanelName) keypadVisibleCurrent = false;
    }
}
