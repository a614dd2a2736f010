/// <summary>The registration keypad: the user's own phone number.</summary>
public partial class UiEventRegisterClass
{
    public const int MinimumNumberLength = 9;
    public const int MaximumNumberLength = 16;

    public EntryInputField numberTextField = new();
    public EntryInputField countryCode = new();
    public EntrySound? swooshAudio;
    public string phoneNumberString = "";
    public CoreEventKeypadListenerClass? _coreEventKeypadListenerClass;
    public AnimateButtonImpulseClass? _errorShake;
    public bool enterDown;

    public void triggerRegisterFunction()
    {
        phoneNumberString = PhoneNumberEntry.Normalize(numberTextField.text, countryCode.text);
        if (phoneNumberString.StartsWith('+') && phoneNumberString.Length is >= MinimumNumberLength and <= MaximumNumberLength)
        {
            Raise_uiEventRegister(phoneNumberString);
            swooshAudio?.Play();
            return;
        }
        _errorShake?.triggerShakeAnimation();
    }

    protected override void OnUpdate()
    {
        var panel = _coreEventKeypadListenerClass;
        if (panel != null && panel.keypadVisibleCurrent && panel.keypadState == 0 && !enterDown && EntryKeys.ReturnOrEnterPressed())
        {
            numberTextField.text = PhoneNumberEntry.WithoutLineFeeds(numberTextField.text);
            countryCode.text = PhoneNumberEntry.WithoutLineFeeds(countryCode.text);
            enterDown = true;
            if (numberTextField.text.Length > 0 || countryCode.text.Length > 5) triggerRegisterFunction();
            else numberTextField.ActivateInputField();
            return;
        }
        enterDown = false;
    }
}
