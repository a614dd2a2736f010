/*
 * Drives the registration, call, code, email and name forms and the panels around them on one loop
 * with a manual clock. The static core events open and close panels, and the listener components
 * made in the constructor hold what is shown and in which state. The forms check their text and
 * raise UI events, which the On handlers write as strings into one list for the tests to compare.
 * Enter is read through a static hook, so a test sets the field and then steps the loop for a form
 * to notice. The events are static too, so Dispose takes the handlers off again.
 */
using Engine;
using QOV.Activities;

namespace SelvioTests.app;

/// <summary>The keypads and entry forms: what they accept, how they normalise, and what they raise.</summary>
public sealed class KeypadTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly SceneObject _root;
    private readonly CoreEventKeypadListenerClass _keypad;
    private readonly CoreEventEmailEntryListenerClass _emailPanel;
    private readonly CoreEventNameEntryListenerClass _namePanel;
    private readonly AnimateButtonImpulseClass _shake;
    private readonly Engine.UI.Animator _shakeAnimator;
    private readonly List<string> _shakes = new();
    /// <summary>
    /// Whether Enter is down. It stays as set over any number of frames, so a test has to lift it
    /// before a new press can count.
    /// </summary>
    private bool _enter;
    private readonly List<string> _raised = new();

    public KeypadTests()
    {
        _loop = new EngineLoop(_clock);
        _root = new SceneObject("Panels");
        _keypad = _root.AddComponent<CoreEventKeypadListenerClass>();
        // No call and no text fields here: the panels' own behaviour, without the entry screens the main scene connects.
        (_keypad.callUnderWay, _keypad.keypadInputFieldFor) = (() => false, _ => null);
        _emailPanel = _root.AddComponent<CoreEventEmailEntryListenerClass>();
        _namePanel = _root.AddComponent<CoreEventNameEntryListenerClass>();
        // The shake plays on an idle controller only: disabled until a shake enables it.
        _shakeAnimator = _root.AddComponent<Engine.UI.Animator>();
        _shakeAnimator.Enabled = false;
        _shakeAnimator.TriggerSet += _shakes.Add;
        _shake = _root.AddComponent<AnimateButtonImpulseClass>();
        // The lambda reads the field at each call, so a later change is seen in the next frame.
        EntryKeys.ReturnOrEnterPressed = () => _enter;
        UiEventRegisterClass.uiEventRegister += OnRegister;
        UiEventNumberCallClass.uiEventNumberCall += OnCall;
        UiEventPinCodeClass.uiEventPinCode += OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry += OnEmail;
        UiEventNameEntryClass.uiEventNameEntry += OnName;
        // Lets the listeners start before a test raises an event at them.
        _loop.Step();
    }

    public void Dispose()
    {
        // The events are static; handlers left on would keep this instance alive and go on
        // recording the submissions of later tests.
        UiEventRegisterClass.uiEventRegister -= OnRegister;
        UiEventNumberCallClass.uiEventNumberCall -= OnCall;
        UiEventPinCodeClass.uiEventPinCode -= OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry -= OnEmail;
        UiEventNameEntryClass.uiEventNameEntry -= OnName;
        EntryKeys.ReturnOrEnterPressed = null;
        // Some listeners are lambdas without a reference to remove them by, so both lists are
        // cleared whole.
        ActivityManager.CloseToggleGroup.RemoveAllListeners();
        ActivityManager.UiMenuModelChange.RemoveAllListeners();
        Scene.Clear();
    }

    private void OnRegister(string n) => _raised.Add("register " + n);
    private void OnCall(string n) => _raised.Add("call " + n);
    private void OnPin(string c, int ctx, bool cancel) => _raised.Add($"pin {c} {ctx} {cancel}");
    private void OnEmail(string e, bool cancel) => _raised.Add($"email {e} {cancel}");
    private void OnName(string f, string l) => _raised.Add($"name {f}|{l}");

    /// <summary>
    /// One leading zero gives way to the prefix, and two are read as a plus sign: 0049151 becomes
    /// +49151, while 0043151 becomes +43151, which does not fit +49 and gives an empty result.
    /// Three zeros are kept behind the prefix, as is the single zero under +77 and +76. Blanks
    /// inside stay, and with no prefix a number with a plus passes as typed.
    /// </summary>
    [Theory]
    [InlineData("0151234567", "+49", "+49151234567")]
    [InlineData("0049151234567", "+49", "+49151234567")]
    [InlineData("+43151234567", "+49", "")]
    [InlineData("0043151234567", "+49", "")]
    [InlineData("000151", "+49", "+49000151")]
    [InlineData("0151", "+77", "+770151")]
    [InlineData("0151", "+76", "+760151")]
    [InlineData("151 23", "+49", "+49151 23")]
    [InlineData("", "+49", "+49")]
    [InlineData("+49151", "+49", "+49151")]
    [InlineData("+43151", "", "+43151")]
    public void Phone_numbers_normalise_as_both_keypads_do(string typed, string prefix, string expected) =>
        Assert.Equal(expected, PhoneNumberEntry.Normalize(typed, prefix));

    [Theory]
    [InlineData("123456", true)]          // +49 and 6 digits: 9 characters
    [InlineData("12345", false)]          // 8 characters
    [InlineData("1234567890123", true)]   // 16 characters
    [InlineData("12345678901234", false)] // 17 characters
    [InlineData("+43123456789", false)]   // another country
    public void Registration_number_is_raised_only_with_nine_to_sixteen_characters(string typed, bool accepted)
    {
        var register = _root.AddComponent<UiEventRegisterClass>();
        register._errorShake = _shake;
        register.swooshAudio = new EntrySound(SoundEffects.Swoosh);
        register.countryCode.text = "+49";
        register.numberTextField.text = typed;
        register.triggerRegisterFunction();
        Assert.Equal(accepted ? new[] { "register +49" + typed } : Array.Empty<string>(), _raised);
        // Sound and shake exclude each other: an accepted number plays the swoosh once, a refused
        // one triggers one shake.
        Assert.Equal(accepted ? 1 : 0, register.swooshAudio.PlayCount);
        Assert.Equal(accepted ? 0 : 1, _shakes.Count);
    }

    [Fact]
    public void Registration_enter_submits_only_in_state_zero()
    {
        var register = _root.AddComponent<UiEventRegisterClass>();
        register._coreEventKeypadListenerClass = _keypad;
        register.countryCode.text = "+49";
        // The line break is what the Enter key leaves in a text field; the raised number must come
        // without it.
        register.numberTextField.text = "151234567\n";
        // The keypad is shared by several forms and its state says whose turn it is. In state 2
        // the same Enter must not register anybody.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _enter = true;
        _loop.Step();
        Assert.Empty(_raised);
        // A frame with the key up, so that the Enter below counts as a new press.
        _enter = false;
        _loop.Step();
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        // Another state while shown: the keypad closes and opens again with it a second later.
        Assert.False(_keypad.keypadVisibleCurrent);
        _loop.RunSeconds(1.1);
        Assert.Equal((true, 0), (_keypad.keypadVisibleCurrent, _keypad.keypadState));
        register.countryCode.text = "+49";
        register.numberTextField.text = "151234567\n";
        _enter = true;
        _loop.Step();
        Assert.Equal(new[] { "register +49151234567" }, _raised);
    }

    [Fact]
    public void Call_keypad_button_raises_prefix_alone_but_enter_only_focuses_the_empty_field()
    {
        var call = _root.AddComponent<UiEventNumberCallClass>();
        call._coreEventKeypadListenerClass = _keypad;
        call._errorShake = _shake;
        call.countryCode.text = "+49";
        // The button takes even an empty field and raises the bare prefix; the Enter key, tested
        // below, does not.
        call.triggerNumberCallFunction();
        Assert.Equal(new[] { "call +49" }, _raised);

        _raised.Clear();
        // State 1 is the one in which the call form listens to Enter.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        _enter = true;
        _loop.Step();
        Assert.Empty(_raised);
        Assert.True(call.textField.isFocused);

        // Held key: one press submits once; a new press after a frame without it submits again.
        call.textField.text = "0151\n234";
        // Enter is still down from the frame before, so the filled field is not submitted yet.
        _loop.Step();
        Assert.Empty(_raised);
        _enter = false;
        _loop.Step();
        _enter = true;
        _loop.Step();
        // The key is still held, and this frame must not raise the call a second time.
        _loop.Step();
        // The line break goes first and makes 0151234, then the prefix replaces the leading zero.
        // The field itself keeps the cleaned text with its zero, as the next check shows.
        Assert.Equal(new[] { "call +49151234" }, _raised);
        Assert.Equal("0151234", call.textField.text);
    }

    [Fact]
    public void Another_countrys_number_shakes_the_call_keypad()
    {
        var call = _root.AddComponent<UiEventNumberCallClass>();
        call._errorShake = _shake;
        call.countryCode.text = "+49";
        call.textField.text = "+4312345";
        call.triggerNumberCallFunction();
        // Normalising a number of another country gives an empty text, which the form treats as an
        // error instead of dialling it.
        Assert.Empty(_raised);
        Assert.True(_shakeAnimator.Enabled);
        Assert.Equal(new[] { "ShakeTrigger" }, _shakes);
        call.triggerNumberCallFunction(); // animator still playing: no second trigger
        Assert.Single(_shakes);
    }

    /// <summary>
    /// Only the length decides: 12a45 passes although it holds a letter.
    /// </summary>
    [Theory]
    [InlineData("1234", false)]
    [InlineData("123456", false)]
    [InlineData("12a45", true)]
    [InlineData("12345", true)]
    public void Codes_must_have_exactly_five_characters(string code, bool accepted)
    {
        var pin = _root.AddComponent<UiEventPinCodeClass>();
        pin._coreEventKeypadListenerClass = _keypad;
        pin._errorShake = _shake;
        // The state of the keypad is handed on as the second value of the raised event, hence the
        // 2 in the expected text.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        pin.numberField.text = code;
        pin.triggerPinCodeFunction();
        Assert.Equal(accepted ? new[] { $"pin {code} 2 False" } : Array.Empty<string>(), _raised);
        Assert.Equal(accepted, pin.submitButton.interactable);
        if (accepted) return;
        // A refusal locks the button for about one and a half seconds: still locked after 1.4,
        // free again after 1.6.
        _loop.RunSeconds(1.4);
        Assert.False(pin.submitButton.interactable);
        _loop.RunSeconds(0.2);
        Assert.True(pin.submitButton.interactable);
    }

    [Fact]
    public void Enter_twice_within_the_lock_submits_the_code_once_without_swoosh()
    {
        var pin = _root.AddComponent<UiEventPinCodeClass>();
        pin._coreEventKeypadListenerClass = _keypad;
        pin.swooshAudio = new EntrySound(SoundEffects.Swoosh);
        CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
        pin.numberField.text = "abcde";
        _clock.Advance(2);
        _enter = true;
        _loop.Step();
        _enter = false;
        // The second press comes one second after the first, with a frame of released key in
        // between. Only the time lock can hold it back, not the check for a held key.
        _clock.Advance(0.5);
        _loop.Step();
        _enter = true;
        _clock.Advance(0.5);
        _loop.Step();
        Assert.Equal(new[] { "pin abcde 3 False" }, _raised);
        // A code is submitted without a sound even though one is set.
        Assert.Equal(0, pin.swooshAudio.PlayCount);
        pin.CancelPinCodeSubmission();
        // Cancelling goes through the same event with an empty code, the context -1 and the cancel
        // mark, so receivers have to look at the mark first.
        Assert.Equal("pin  -1 True", _raised[^1]);
    }

    /// <summary>
    /// An address needs exactly one @ and a dot somewhere after it, and may hold no blanks. In
    /// a.b@c the dot stands before the @ and does not help.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("first.last@example.co.uk", true)]
    [InlineData("A@B.DE", true)]
    [InlineData("a b@c.d", false)]
    [InlineData("a@bcd", false)]
    [InlineData("a@@b.c", false)]
    [InlineData("a.b@c", false)]
    [InlineData("", false)]
    public void Email_addresses_are_checked(string address, bool accepted) =>
        Assert.Equal(accepted, UiEventEmailEntryClass.IsAcceptedAddress(address));

    [Fact]
    public void Refused_email_shakes_sounds_refocuses_and_locks_the_button()
    {
        var email = _root.AddComponent<UiEventEmailEntryClass>();
        email._coreEventEmailEntryListenerClass = _emailPanel;
        email.errorAudio = new EntrySound(SoundEffects.Error);
        email.swooshAudio = new EntrySound(SoundEffects.Swoosh);
        email.emailInputField.text = "no-at-sign";
        email.triggerEmailEntryFunction();
        Assert.Empty(_raised);
        Assert.True(email.emailFieldAnimator.enabled);
        Assert.Equal(1, email.errorAudio.PlayCount);
        Assert.True(email.emailInputField.isFocused);
        Assert.False(email.submitButton.interactable);

        CoreEventEmailEntryClass.CallCoreEventEmailEntry(true, "me@example.org");
        // Set after the panel was opened, because opening it writes the given address into the
        // field. The line break is removed on submission.
        email.emailInputField.text = "me@example.org\n";
        // Lets the lock left by the refusal run out before Enter is pressed.
        _clock.Advance(2);
        _enter = true;
        _loop.Step();
        // Enter is still held, so this frame must not submit again.
        _loop.Step();
        Assert.Equal(new[] { "email me@example.org False" }, _raised);
        Assert.Equal(1, email.swooshAudio.PlayCount);
        email.CancelEmailSubmission();
        Assert.Equal("email  True", _raised[^1]);
    }

    /// <summary>
    /// Letters count in any script, so Arabic and Chinese names pass untouched. Apostrophes, dots,
    /// underscores and other signs are dropped without a substitute: a_b.c@d becomes abcd.
    /// </summary>
    [Theory]
    [InlineData("O'Brien!", "OBrien")]
    [InlineData("Jean-Luc", "Jean-Luc")]
    [InlineData("Zoë 2", "Zoë 2")]
    [InlineData("محمد", "محمد")]
    [InlineData("李 小龙", "李 小龙")]
    [InlineData("a_b.c@d", "abcd")]
    public void Name_fields_keep_letters_blanks_digits_and_dashes(string typed, string kept)
    {
        var name = _root.AddComponent<UiEventNameEntryClass>();
        // The form does not connect its own check here; typing raises the change event, and the
        // check then rewrites the field.
        name.firstNameInputField.onValueChanged += _ => name.CheckFirstnameContent();
        name.firstNameInputField.Type(typed);
        Assert.Equal(kept, name.firstNameInputField.text);
    }

    [Fact]
    public void Name_entry_needs_both_names_and_then_locks_the_form()
    {
        var name = _root.AddComponent<UiEventNameEntryClass>();
        name.errorAudio = new EntrySound(SoundEffects.Error);
        name.firstNameTextField.text = "Ada";
        name.triggerNameEntryFunction();
        Assert.Empty(_raised);
        // Only the missing name is marked: the first name is filled in, so its field stays still.
        Assert.False(name.firstNameAnimator.enabled);
        Assert.True(name.lastNameAnimator.enabled);
        Assert.Equal(1, name.errorAudio.PlayCount);

        // A name of spaces only is no name: every greeting would show a blank.
        name.lastNameTextField.text = " ";
        name.triggerNameEntryFunction();
        Assert.Empty(_raised);
        name.lastNameTextField.text = " Lovelace ";
        name.triggerNameEntryFunction();
        // The blanks around the name are cut off before it is raised.
        Assert.Equal(new[] { "name Ada|Lovelace" }, _raised);
        // The form is locked after a success, so the same names cannot be sent twice from it.
        Assert.False(name.nameEntryCanvasGroup.interactable);
    }

    [Fact]
    public void Opening_panels_close_each_other()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        Assert.True(_keypad.keypadVisibleCurrent);
        // Opening a panel announces it to the others, which close themselves; the steps below go
        // through keypad, name and email that way, with one panel open at a time.
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        Assert.False(_keypad.keypadVisibleCurrent);
        Assert.True(_namePanel.nameEntryVisible);
        UiEventEmailVerification.Raise_uiEventEmailVerification(true, "");
        Assert.False(_namePanel.nameEntryVisible);
        Assert.True(_emailPanel.currentEmailPanelState);
        CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
        Assert.False(_emailPanel.currentEmailPanelState);
        // The text names the panel that is opening. The number keypad closes for a foreign name
        // but ignores its own, or it would shut itself on opening; only the _forceclose form of
        // its name closes it.
        KeypadController.CloseOtherKeypadsEvent("prompterkeypad");
        Assert.False(_keypad.keypadVisibleCurrent);

        // The call above closed the keypad, so it is opened again to show that its own name leaves
        // it open.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
        KeypadController.CloseOtherKeypadsEvent("numberkeypad");
        Assert.True(_keypad.keypadVisibleCurrent);
        KeypadController.CloseOtherKeypadsEvent("numberkeypad_forceclose");
        Assert.False(_keypad.keypadVisibleCurrent);
    }

    [Fact]
    public void Keypad_toggle_opens_call_keypad_and_closes_with_its_menu()
    {
        var toggle = _root.AddComponent<CoreEventKeypadClass>();
        var menu = _root.AddComponent<UiMenu>();
        toggle.parentUiMenu = menu;
        // Connects the toggle as a scene would, so that switching it in either direction goes
        // through the trigger.
        toggle.keypadUiToggle.onValueChanged += _ => toggle.TriggerCoreEventKeypad();
        var groups = new List<string>();
        ActivityManager.CloseToggleGroup.AddListener((m, g) => groups.Add(g));
        _loop.Step();

        toggle.keypadUiToggle.isOn = true;
        Assert.True(_keypad.keypadVisibleCurrent);
        Assert.Equal(1, _keypad.keypadState);
        Assert.True(toggle.keypadUiToggle.isOn); // its own announcement names no menu
        Assert.Contains("TopLeft SecondLevel", groups);

        // The announcement names the toggle's parent menu, so the toggle switches off, and its
        // change event in turn closes the keypad.
        ActivityManager.CloseToggleGroup.Invoke(menu, "FirstLevel");
        Assert.False(toggle.keypadUiToggle.isOn);
        Assert.False(_keypad.keypadVisibleCurrent);

        toggle.keypadUiToggle.isOn = true;
        // Only the state decides here: the menu being opened leaves the toggle on, while losing
        // focus switches it off.
        ActivityManager.UiMenuModelChange.Invoke(new UiMenuModel { identifier = menu, state = UiMenuModelState.Opened });
        Assert.True(toggle.keypadUiToggle.isOn);
        ActivityManager.UiMenuModelChange.Invoke(new UiMenuModel { identifier = menu, state = UiMenuModelState.Unfocused });
        Assert.False(toggle.keypadUiToggle.isOn);
    }

    [Fact]
    public void Email_verification_request_raises_users_address_and_switches_its_toggle_off()
    {
        InitializationManager._userEmailAddress = "me@example.org";
        var verification = _root.AddComponent<UiEventEmailVerification>();
        verification.toggleToClose = new EntryToggle { isOn = true };
        // The panel writes the address into this field when it opens.
        _emailPanel.emailInputField = new EntryInputField();
        verification.TriggerEmailVerification();
        Assert.True(_emailPanel.currentEmailPanelState);
        Assert.Equal("me@example.org", _emailPanel.emailInputField.text);
        Assert.False(verification.toggleToClose.isOn);
        // The address is static and Dispose does not reset it, so the test clears it for those
        // that follow.
        InitializationManager._userEmailAddress = "";
    }
}
