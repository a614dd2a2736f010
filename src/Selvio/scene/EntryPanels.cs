using Engine;

/// <summary>
/// The least keypad and form panels of the interface, with their entry components wired: the number keypad
/// (own number, number to call, registration code, e-mail code), the e-mail form and the name form. The
/// interface shell's real panels take their place; these keep the conversations usable until then.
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

        parent.AddComponent<EntryPanelsPacing>().open = () => p.AnyOpen;
        return p;
    }
}
