/// <summary>The call keypad: a number to call, or to add to the running call.</summary>
public partial class UiEventNumberCallClass
{
    public EntryInputField textField = new();
    public EntryInputField countryCode = new();
    public CoreEventKeypadListenerClass? _coreEventKeypadListenerClass;
    /// <summary>
    /// Holds the last normalised number; a local refusal leaves the earlier value standing.
    /// </summary>
    public string phoneNumberString = "";
    public AnimateButtonImpulseClass? _errorShake;
    public bool enterDown;

    /// <summary>Raised with the reason when the entry refuses what was typed, so the panel can say why.</summary>
    public event Action<string>? Refused;

    private void Refuse(string reason) => Refused?.Invoke(new UserFacingText(reason).TextForDisplay());

    public void triggerNumberCallFunction()
    {
        if (PhoneNumberEntry.LocalRefusal(textField.text, countryCode.text, "Type a phone number or a user id") is { } refusal)
        {
            _errorShake?.triggerShakeAnimation();
            Refuse(refusal);
            return;
        }
        // "0171 234" with "+44" selected becomes "+44171234": spacing goes first, then the leading
        // zero, then the prefix is added.
        phoneNumberString = PhoneNumberEntry.Normalize(PhoneNumberEntry.WithoutSpacing(textField.text), countryCode.text);
        // Normalize answers empty for a full number of another country, such as "+4930" while
        // "+44" is selected.
        if (phoneNumberString.Length == 0)
        {
            _errorShake?.triggerShakeAnimation();
            Refuse("Type a phone number or a user id");
            return;
        }
        // Digits without a country code pass unchanged, so a user id such as "12345" goes out as
        // typed.
        Raise_uiEventNumberCall(phoneNumberString);
    }

    protected override void OnUpdate()
    {
        var panel = _coreEventKeypadListenerClass;
        if (panel != null && panel.keypadVisibleCurrent && panel.keypadState != -1 && !enterDown && EntryKeys.Pressed())
        {
            enterDown = true;
            textField.text = PhoneNumberEntry.WithoutLineFeeds(textField.text);
            countryCode.text = PhoneNumberEntry.WithoutLineFeeds(countryCode.text);
            // Six or more characters in the country code field count as a full number typed there
            // ("+44171"); anything shorter only moves the focus, with no refusal raised.
            if (textField.text.Length == 0 && countryCode.text.Length < 6)
            {
                textField.ActivateInputField();
                return;
            }
            triggerNumberCallFunction();
            return;
        }
        // Reached on the update after a key press too, because enterDown blocks that pass; the
        // next press can then count.
        enterDown = false;
    }
}
