using Engine;

/// <summary>
/// The number keypad panel (own number, number to call or add, registration code, e-mail code): follows the
/// keypad event, asks the other panels to close when it opens, closes when another panel opens, and lays
/// itself out for the state it was opened in: its instruction and example, the call button's icon and
/// tooltip, which submit buttons show, and whether the "+" key can be pressed.
/// </summary>
public class CoreEventKeypadListenerClass : Behaviour
{
    public const string PanelName = "numberkeypad";
    public const string ForceCloseName = "numberkeypad_forceclose";

    public bool keypadVisibleCurrent;
    public int keypadState = -1;

    public string tooltip1 = "", tooltip2 = "";
    public string callButtonTooltip = "Call";
    public bool callButtonAdds;
    public bool buttonRegister, buttonNumberCall, buttonPinCode, buttonCancelPinCode;
    public bool plusButtonEnabled;
    /// <summary>Whether a call is under way (ongoing or outgoing), so the number call adds to it.</summary>
    public Func<bool> callUnderWay = () => false;
    public EntrySound? swooshAudio;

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
        bool opening = visible && !keypadVisibleCurrent;
        if (visible != keypadVisibleCurrent) swooshAudio?.Play();
        keypadVisibleCurrent = visible;
        keypadState = visible ? state : -1;
        if (opening) KeypadController.CloseOtherKeypadsEvent(PanelName);
        ApplyLayout(visible ? state : -1);
    }

    private void OnCloseKeypads(string requestingKeypad)
    {
        if (!keypadVisibleCurrent || requestingKeypad == PanelName) return;
        keypadVisibleCurrent = false;
        keypadState = -1;
        swooshAudio?.Play();
        ApplyLayout(-1);
    }

    /// <summary>The layout of a state; any state other than -1 to 3 leaves it as it is.</summary>
    public void ApplyLayout(int state)
    {
        switch (state)
        {
            case 0:
                Set("Verify your phone number", "Example: 123456789", register: true, numberCall: false, pin: false, cancelPin: false, plus: true);
                break;
            case 1:
                callButtonAdds = callUnderWay();
                callButtonTooltip = Translated(callButtonAdds ? "Add" : "Call");
                Set(callButtonAdds ? "Add with phone number" : "Call with phone number", "Example: 123456789",
                    register: false, numberCall: true, pin: false, cancelPin: false, plus: true);
                break;
            case 2:
                Set("Submit SMS code", "Example: 12345", register: false, numberCall: false, pin: true, cancelPin: false, plus: false);
                break;
            case 3:
                Set("Submit EMAIL code", "Example: 12345", register: false, numberCall: false, pin: true, cancelPin: true, plus: false);
                break;
            case -1:
                (tooltip1, tooltip2, callButtonAdds) = ("", "", false);
                (buttonRegister, buttonNumberCall, buttonPinCode, buttonCancelPinCode, plusButtonEnabled) = (false, false, false, false, false);
                break;
        }
    }

    private void Set(string instruction, string example, bool register, bool numberCall, bool pin, bool cancelPin, bool plus)
    {
        (tooltip1, tooltip2) = (Translated(instruction), Translated(example));
        (buttonRegister, buttonNumberCall, buttonPinCode, buttonCancelPinCode, plusButtonEnabled) = (register, numberCall, pin, cancelPin, plus);
    }

    private static string Translated(string text) => new UserFacingText(text).TextForDisplay();
}
