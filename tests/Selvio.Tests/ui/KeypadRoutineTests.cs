/*
 * Drives the number keypad through a complete scene built by SpineHarness and checks what its
 * listener, number fields, toggle and animator show afterwards. Requests go in through static
 * calls such as CallCoreEventKeypad. The harness loop then runs frames or seconds so that delayed
 * work can happen, and the asserts read the resulting state. Asserts placed directly after a call,
 * with no frames between, pin down effects that must happen within the call itself.
 */
using Engine;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>The number keypad of the main scene as the core drives it: a new state while shown takes a second, close requests, the fast frame rate.</summary>
public sealed class KeypadRoutineTests : IDisposable
{
    private readonly SpineHarness _h = new();
    private CoreEventKeypadListenerClass Keypad => _h.S.Entry.Keypad;

    public void Dispose()
    {
        _h.Dispose();
        // The flag is static, so a test that ends with the keypad open would otherwise hand the
        // fast frame rate on to later tests.
        DynamicFps.forceFastMode = false;
    }

    [Fact]
    public void Asking_again_for_the_code_keypad_while_it_is_shown_closes_it_and_reopens_it_empty_a_second_later()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _h.Loop.RunFrames(2);
        Assert.Equal((true, 2, "Submit SMS code", true), (Keypad.keypadVisibleCurrent, Keypad.keypadState, Keypad.tooltip1, Keypad.buttonPinCode));
        Assert.True(DynamicFps.forceFastMode);
        // Typed digits make the clearing visible: the field must be empty right after the repeated
        // request.
        _h.S.Entry.PinCode.numberField.Type("54321");

        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        Assert.Equal((false, -1, ""), (Keypad.keypadVisibleCurrent, Keypad.keypadState, _h.S.Entry.PinCode.numberField.text));
        // 0.9 s is still short of the one-second wait; the further 0.2 s brings the total to 1.1
        // s, past it.
        _h.Loop.RunSeconds(0.9);
        Assert.False(Keypad.keypadVisibleCurrent);
        _h.Loop.RunSeconds(0.2);
        Assert.Equal((true, 2, "Submit SMS code", true), (Keypad.keypadVisibleCurrent, Keypad.keypadState, Keypad.tooltip1, Keypad.buttonPinCode));
        Assert.True(_h.S.Entry.PinCode.numberField.isFocused);
        Assert.True(_h.S.Entry.KeypadGroup.interactable);

        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        Assert.Equal((false, -1, ""), (Keypad.keypadVisibleCurrent, Keypad.keypadState, Keypad.tooltip1));
        Assert.False(_h.S.Entry.KeypadGroup.interactable);
        // Fast mode is read only after 1.5 s, so the test allows it to outlast the closing.
        _h.Loop.RunSeconds(1.5);
        Assert.False(DynamicFps.forceFastMode);
    }

    [Fact]
    public void Another_panel_opening_closes_the_call_keypad_and_switches_its_toggle_off()
    {
        var toggle = _h.S.Screens.KeypadButton.keypadUiToggle;
        toggle.isOn = true;
        _h.S.Screens.KeypadButton.TriggerCoreEventKeypad();
        _h.Loop.RunFrames(2);
        Assert.Equal((true, 1), (Keypad.keypadVisibleCurrent, Keypad.keypadState));
        _h.S.Entry.NumberCall.textField.Type("+49151");

        // No frame runs before the asserts, so closing, switching the toggle off and emptying the
        // field must all happen inside this call.
        UiEventEmailVerification.Raise_uiEventEmailVerification(true, "");
        Assert.False(Keypad.keypadVisibleCurrent);
        Assert.False(toggle.isOn);
        Assert.Equal("", _h.S.Entry.NumberCall.textField.text);

        // The keypad's own name does not close it; the forced close does.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _h.Loop.RunFrames(2);
        KeypadController.CloseOtherKeypadsEvent("numberkeypad");
        Assert.True(Keypad.keypadVisibleCurrent);
        KeypadController.CloseOtherKeypadsEvent("numberkeypad_forceclose");
        Assert.False(Keypad.keypadVisibleCurrent);
    }

    [Fact]
    public void The_keypad_opened_from_elsewhere_switches_its_toggle_on_silently_lights_its_look_and_plays_its_show_and_hide()
    {
        var toggle = _h.S.Screens.KeypadButton.keypadUiToggle;
        var notices = 0;
        // Counts change notices. The count must stay 0 while isOn becomes true, which shows that
        // the toggle was set without telling its listeners.
        toggle.onValueChanged += _ => notices++;
        var triggers = new List<string>();
        Keypad.keypadPanelAnimator!.TriggerSet += triggers.Add;
        var lit = Keypad.keypadToggleGraphics!.buttonON!;
        var dim = _h.S.EntryView.Backdrop.GetComponent<Engine.UI.Image>()!;
        // The backdrop's alpha before opening is the level the fade must end on: lower after one
        // frame, equal again 0.3 s later.
        var dimmed = dim.Color.A;

        // The workflow panel's "Call" opens it, not its toggle.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        _h.Loop.RunFrames(1);
        Assert.Equal((true, 0, true), (toggle.isOn, notices, lit.ActiveSelf));
        Assert.Equal([CoreEventKeypadListenerClass.ShowTrigger], triggers);
        Assert.True(dim.Color.A < dimmed, "the screen behind the keypad darkens at once instead of dimming");
        _h.Loop.RunSeconds(0.3);
        Assert.Equal(dimmed, dim.Color.A);

        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        _h.Loop.RunFrames(1);
        Assert.Equal((false, false), (toggle.isOn, lit.ActiveSelf));
        // The list is never cleared, so this also proves that each trigger was set once, show
        // before hide.
        Assert.Equal([CoreEventKeypadListenerClass.ShowTrigger, CoreEventKeypadListenerClass.HideTrigger], triggers);
    }
}
