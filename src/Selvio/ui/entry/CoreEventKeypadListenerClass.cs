using System.Collections;
using Engine;

/// <summary>
/// The number keypad panel (own number, number to call or add, registration code, e-mail code): follows the
/// keypad event, asks the other panels to close when it opens, closes when another panel opens, and lays
/// itself out for the state it was opened in: its instruction and example, the call button's icon and
/// tooltip, which submit buttons show, and whether the "+" key can be pressed. A new state asked for while it
/// is shown closes it, and it opens again with the new layout a second later, so the change is seen.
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
    public Func<bool> callUnderWay { get => Hook.Wired(_callUnderWay, nameof(CoreEventKeypadListenerClass)); set => _callUnderWay = value; }
    private Func<bool>? _callUnderWay;
    public EntrySound? swooshAudio;

    /// <summary>The visibility last asked for.</summary>
    public bool keypadVisible;

    /// <summary>The control that opens the number keypad; switched off when the keypad closes from elsewhere.</summary>
    public EntryToggle? keypadToggle;
    /// <summary>The keypad toggle's look, lit while the keypad shows however it was opened.</summary>
    public ToggleGraphics? keypadToggleGraphics;
    /// <summary>Plays the keypad's show and hide animations.</summary>
    public Engine.UI.Animator? keypadPanelAnimator;
    public const string ShowTrigger = "KeypadShow", HideTrigger = "KeypadHide";

    /// <summary>The number field of each state (set in the scene) and the country code they share.</summary>
    public Func<int, EntryInputField?> keypadInputFieldFor { get => Hook.Wired(_keypadInputFieldFor, nameof(CoreEventKeypadListenerClass)); set => _keypadInputFieldFor = value; }
    private Func<int, EntryInputField?>? _keypadInputFieldFor;
    public EntryInputField? countryCodeTextField;
    public EntryCanvasGroup? keypadpanelCanvasGroup;

    private Routine? _operating;

    // Frame time at which the keypad last left the screen; it starts off the screen, as the loop starts.
    private double _offScreenSince;

    /// <summary>Seconds of frame time since the keypad left the screen; 0 while it is shown.</summary>
    public double SecondsOffScreen => keypadVisibleCurrent ? 0 : Time.Now - _offScreenSince;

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

    private void OnKeypad(bool visible, int state) => ReceiveCoreEventKeypad(visible, state);

    public void ReceiveCoreEventKeypad(bool visible, int state)
    {
        keypadVisible = visible;
        keypadState = state;
        // The newest request decides: an older one still waiting would lay out a state no longer asked for.
        if (_operating is { IsDone: false }) StopRoutine(_operating);
        _operating = StartRoutine(OperateKeypad(visible, state));
    }

    public IEnumerator OperateKeypad(bool visible, int state)
    {
        if (keypadToggle is { isOn: true } && !visible) keypadToggle.isOn = false;
        if (visible)
        {
            if (keypadVisibleCurrent)
            {
                yield return HideKeypad();
                yield return new WaitSeconds(1);
            }
            yield return ShowKeypad(state);
        }
        else if (keypadVisibleCurrent)
        {
            yield return HideKeypad();
            yield return new WaitSeconds(1);
        }
        keypadState = state;
        ApplyLayout(state);
        yield return null;
    }

    public IEnumerator ShowKeypad(int state)
    {
        DynamicFps.forceFastMode = true;
        KeypadController.CloseOtherKeypadsEvent(PanelName);
        if (!keypadVisibleCurrent) SceneObjectHelper.SetTriggerAndEnable(keypadPanelAnimator, ShowTrigger);
        keypadToggle?.SetIsOnWithoutNotify(true);
        ShowToggle(true);
        keypadVisibleCurrent = true;
        // Laid out as it appears, not a frame later.
        keypadState = state;
        ApplyLayout(state);
        if (state == 0) StartTrace.MarkShown("entry form");
        if (keypadpanelCanvasGroup != null) keypadpanelCanvasGroup.interactable = true;
        keypadInputFieldFor(state)?.ActivateInputField();
        swooshAudio?.Play();
        yield return null;
    }

    public IEnumerator HideKeypad()
    {
        DynamicFps.forceFastMode = false;
        DynamicFps.SpeedBurst();
        var field = keypadInputFieldFor(keypadState);
        keypadState = -1;
        if (field != null) field.text = "";
        if (countryCodeTextField != null) countryCodeTextField.text = "";
        if (keypadpanelCanvasGroup != null) keypadpanelCanvasGroup.interactable = false;
        if (keypadVisibleCurrent) SceneObjectHelper.SetTriggerAndEnable(keypadPanelAnimator, HideTrigger);
        ShowToggle(false);
        keypadVisibleCurrent = false;
        _offScreenSince = Time.Now;
        ApplyLayout(-1);
        swooshAudio?.Play();
        yield return null;
    }

    private void ShowToggle(bool on)
    {
        if (keypadToggleGraphics == null) return;
        keypadToggleGraphics.modelStatusToVisualize = on;
        keypadToggleGraphics.UpdateModelVisualization();
    }

    private void OnCloseKeypads(string requestingKeypad) => CloseThisKeypad(requestingKeypad);

    public void CloseThisKeypad(string requestingKeypad)
    {
        if (requestingKeypad == PanelName || !keypadVisibleCurrent) return;
        if (keypadState == 1 && keypadToggle != null) keypadToggle.isOn = false;
        if (_operating is { IsDone: false }) StopRoutine(_operating);
        _operating = StartRoutine(HideKeypad());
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
