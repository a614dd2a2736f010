using Engine;

/// <summary>
/// The keypad and form panels of the interface with their entry components wired: the number keypad (own
/// number, number to call or add, registration code, e-mail code) with the feedback of each submission, the
/// e-mail form and the name form, and the last refusal to show (why the typed text was not taken).
/// </summary>
public sealed class EntryPanels
{
    public CoreEventKeypadListenerClass Keypad = null!;
    public CoreEventEmailEntryListenerClass EmailPanel = null!;
    public CoreEventNameEntryListenerClass NamePanel = null!;
    public UiEventRegisterClass Register = null!;
    public UiEventNumberCallClass NumberCall = null!;
    public UiEventPinCodeClass PinCode = null!;
    public UiEventEmailEntryClass EmailEntry = null!;
    public UiEventNameEntryClass NameEntry = null!;
    /// <summary>The keypad's refusal clip; the view adds the motion of its panel.</summary>
    public Engine.UI.AnimationClip ShakeClip = null!;
    public MenuPhoneNumberClass NumberDisplay = new();
    public EntryCanvasGroup KeypadGroup = new();
    public CoreEventRegisterListenerClass RegisterFeedback = null!;
    public CoreEventNumberCallListenerClass NumberCallFeedback = null!;
    public CoreEventPinCodeListenerClass PinCodeFeedback = null!;
    /// <summary>Why the last submission was refused, shown until <see cref="RefusalUntil"/> or the next typing.</summary>
    public string RefusalText = "";
    public double RefusalUntil;
    public const double RefusalSeconds = 6;
    /// <summary>The forms of the panels as last shown (<see cref="EntryForm.For"/>), one for each keypad state and form.</summary>
    internal readonly EntryForm?[] Forms = new EntryForm?[EntryForm.FormSlots];

    public void Refuse(string reason)
    {
        RefusalText = reason;
        RefusalUntil = Time.Now + RefusalSeconds;
    }

    /// <summary>The feedback panel of the keypad's state: active while the keypad is shown in it.</summary>
    public KeypadFeedbackPanel? FeedbackFor(int state) => state switch
    {
        0 => RegisterFeedback,
        1 => NumberCallFeedback,
        2 or 3 => PinCodeFeedback,
        _ => null,
    };

    /// <summary>A keypad or an entry form is open: the keyboard types into it.</summary>
    public bool AnyOpen => Keypad.keypadVisibleCurrent || EmailPanel.currentEmailPanelState || NamePanel.nameEntryVisible;

    public static EntryPanels Create(SceneObject parent)
    {
        var p = new EntryPanels();
        var keypadObject = new SceneObject("NumberKeypad", parent);
        p.Keypad = keypadObject.AddComponent<CoreEventKeypadListenerClass>();
        // The refusal shake plays on an idle controller; the clip's end switches it off for the next refusal.
        var shakeAnimator = keypadObject.AddComponent<Engine.UI.Animator>();
        shakeAnimator.Enabled = false;
        p.ShakeClip = new Engine.UI.AnimationClip("Shake", 0.4f).Event(0.4f, () => shakeAnimator.Enabled = false);
        shakeAnimator.AddTrigger("ShakeTrigger", p.ShakeClip);
        var shake = keypadObject.AddComponent<AnimateButtonImpulseClass>();
        p.Register = keypadObject.AddComponent<UiEventRegisterClass>();
        p.Register._coreEventKeypadListenerClass = p.Keypad;
        p.Register._errorShake = shake;
        p.Register.swooshAudio = new EntrySound(SoundEffects.Swoosh);
        p.NumberCall = keypadObject.AddComponent<UiEventNumberCallClass>();
        p.NumberCall._coreEventKeypadListenerClass = p.Keypad;
        p.NumberCall._errorShake = shake;
        // One country-code field serves both phone keypads.
        p.NumberCall.countryCode = p.Register.countryCode;
        p.PinCode = keypadObject.AddComponent<UiEventPinCodeClass>();
        p.PinCode._coreEventKeypadListenerClass = p.Keypad;
        p.PinCode._errorShake = shake;
        p.PinCode.swooshAudio = p.Register.swooshAudio;
        p.PinCode.numberField.onValueChanged += _ => p.PinCode.CheckCodeContent();

        var emailObject = new SceneObject("EmailEntry", parent);
        p.EmailPanel = emailObject.AddComponent<CoreEventEmailEntryListenerClass>();
        p.EmailEntry = emailObject.AddComponent<UiEventEmailEntryClass>();
        p.EmailEntry._coreEventEmailEntryListenerClass = p.EmailPanel;
        p.EmailPanel.emailInputField = p.EmailEntry.emailInputField;
        p.EmailEntry.swooshAudio = p.Register.swooshAudio;
        p.EmailEntry.errorAudio = new EntrySound(SoundEffects.Error);

        var nameObject = new SceneObject("NameEntry", parent);
        p.NamePanel = nameObject.AddComponent<CoreEventNameEntryListenerClass>();
        p.NameEntry = nameObject.AddComponent<UiEventNameEntryClass>();
        // The text fields and the input fields are the same widgets here.
        p.NameEntry.firstNameInputField = p.NameEntry.firstNameTextField;
        p.NameEntry.lastNameInputField = p.NameEntry.lastNameTextField;
        p.NameEntry.firstNameInputField.onValueChanged += _ => p.NameEntry.CheckFirstnameContent();
        p.NameEntry.lastNameInputField.onValueChanged += _ => p.NameEntry.CheckLastnameContent();
        p.NameEntry.swooshAudio = p.Register.swooshAudio;
        p.NameEntry.errorAudio = p.EmailEntry.errorAudio;

        p.Keypad.swooshAudio = p.Register.swooshAudio;
        p.Keypad.keypadInputFieldFor = state => state switch
        {
            0 => p.Register.numberTextField,
            1 => p.NumberCall.textField,
            2 or 3 => p.PinCode.numberField,
            _ => null,
        };
        p.Keypad.countryCodeTextField = p.Register.countryCode;
        p.Keypad.keypadpanelCanvasGroup = p.KeypadGroup;
        var error = p.EmailEntry.errorAudio;
        p.RegisterFeedback = Feedback<CoreEventRegisterListenerClass>(keypadObject, p, p.Register.numberTextField, error);
        p.NumberCallFeedback = Feedback<CoreEventNumberCallListenerClass>(keypadObject, p, p.NumberCall.textField, error);
        p.NumberCallFeedback.countryCodeTextField = p.NumberCall.countryCode;
        p.PinCodeFeedback = Feedback<CoreEventPinCodeListenerClass>(keypadObject, p, p.PinCode.numberField, error);
        keypadObject.AddComponent<KeypadFeedbackSwitch>().panels = p;
        p.Register.Refused += p.Refuse;
        p.NumberCall.Refused += p.Refuse;
        p.PinCode.Refused += p.Refuse;
        p.EmailEntry.Refused += p.Refuse;
        p.NameEntry.Refused += p.Refuse;

        parent.AddComponent<EntryPanelsPacing>().open = () => p.AnyOpen;
        return p;
    }

    private static T Feedback<T>(SceneObject keypad, EntryPanels p, EntryInputField number, EntrySound? error) where T : KeypadFeedbackPanel, new()
    {
        var obj = new SceneObject(typeof(T).Name, keypad);
        obj.SetActive(false);
        var panel = obj.AddComponent<T>();
        (panel.numberTextField, panel.errorAudio, panel.menuPhoneNumberClass, panel.keypadCanvasGroup) = (number, error, p.NumberDisplay, p.KeypadGroup);
        return panel;
    }
}
