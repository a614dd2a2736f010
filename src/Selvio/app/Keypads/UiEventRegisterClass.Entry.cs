/// <summary>The registration keypad: the user's own phone number.</summary>
public partial class UiEventRegisterClass
{
    /// <summary>
    /// Both limits count the plus sign, so they allow 8 to 15 digits after it.
    /// </summary>
    public const int MinimumNumberLength = 9;
    public const int MaximumNumberLength = 16;

    public EntryInputField numberTextField = new();
    public EntryInputField countryCode = new();
    public EntrySound? swooshAudio;
    public string phoneNumberString = "";
    public CoreEventKeypadListenerClass? _coreEventKeypadListenerClass;
    public AnimateButtonImpulseClass? _errorShake;
    public bool enterDown;

    /// <summary>Raised with the reason when the entry refuses what was typed, so the panel can say why.</summary>
    public event Action<string>? Refused;

    private void Refuse(string reason) => Refused?.Invoke(new UserFacingText(reason).TextForDisplay());

    public void triggerRegisterFunction()
    {
        // Said here, before the server refuses it: an empty number, or letters in it.
        if (PhoneNumberEntry.LocalRefusal(numberTextField.text, countryCode.text, "Type your phone number") is { } refusal)
        {
            _errorShake?.triggerShakeAnimation();
            Refuse(refusal);
            return;
        }
        // "0171 2345678" with "+44" becomes "+441712345678", 13 characters. The field is set even
        // when the check below refuses the number.
        phoneNumberString = PhoneNumberEntry.Normalize(PhoneNumberEntry.WithoutSpacing(numberTextField.text), PhoneNumberEntry.WithoutSpacing(countryCode.text));
        // Normalize puts the country code in front as typed, so a code without its plus, or no
        // code before a national number, yields a result without one and is stopped here.
        if (phoneNumberString.StartsWith('+') && phoneNumberString.Length is >= MinimumNumberLength and <= MaximumNumberLength)
        {
            Raise_uiEventRegister(phoneNumberString);
            swooshAudio?.Play();
            return;
        }
        _errorShake?.triggerShakeAnimation();
        // With the plus present only the length can have failed, which decides the reason given.
        Refuse(phoneNumberString.StartsWith('+')
            ? "The number with its country code must have 9 to 16 characters"
            : "The country code must start with + (for example +1)");
    }

    protected override void OnUpdate()
    {
        var panel = _coreEventKeypadListenerClass;
        // The key counts only in keypad state 0, so enter pressed in another state submits nothing
        // from this form.
        if (panel != null && panel.keypadVisibleCurrent && panel.keypadState == 0 && !enterDown && EntryKeys.Pressed())
        {
            numberTextField.text = PhoneNumberEntry.WithoutLineFeeds(numberTextField.text);
            countryCode.text = PhoneNumberEntry.WithoutLineFeeds(countryCode.text);
            // Set even when the press only moves the focus; the following update skips the key and
            // clears it.
            enterDown = true;
            // A country code field of more than 5 characters is taken as a full number entered
            // there, so an empty number field does not hold it back; a shorter code alone sends
            // the focus to the number field without a refusal.
            if (numberTextField.text.Length > 0 || countryCode.text.Length > 5) triggerRegisterFunction();
            else numberTextField.ActivateInputField();
            return;
        }
        enterDown = false;
    }
}
