using System.Collections;
using Engine;

/// <summary>The code keypad: the registration code of the text message (state 2) or the mailed code (state 3).</summary>
public partial class UiEventPinCodeClass
{
    public const int CodeLength = 5;
    public const float SubmitLockSeconds = 1.5f;

    public EntryInputField numberField = new();
    public EntrySound? swooshAudio;
    public EntryButton submitButton = new();
    public string pinCodeString = "";
    public CoreEventKeypadListenerClass? _coreEventKeypadListenerClass;
    public bool enterDown;
    public AnimateButtonImpulseClass? _errorShake;
    public double lastSubmitTime;

    /// <summary>Raised with the reason when the entry refuses what was typed, so the panel can say why.</summary>
    public event Action<string>? Refused;

    private void Refuse(string reason) => Refused?.Invoke(new UserFacingText(reason).TextForDisplay());

    public const string DigitsOnlyRefusal = "The code has digits only";

    public void triggerPinCodeFunction() => Submit(playSwoosh: true);

    /// <summary>The code field takes digits only: a letter typed into it is dropped and said.</summary>
    public void CheckCodeContent()
    {
        var typed = numberField.text;
        var digits = string.Concat(typed.Where(char.IsAsciiDigit));
        if (digits.Length == typed.Length) return;
        numberField.text = digits;
        Refuse(DigitsOnlyRefusal);
    }

    public void CancelPinCodeSubmission() => Raise_uiEventPinCode("", -1, true);

    private void Submit(bool playSwoosh)
    {
        pinCodeString = numberField.text;
        if (pinCodeString.Length == CodeLength)
        {
            Raise_uiEventPinCode(pinCodeString, _coreEventKeypadListenerClass?.keypadState ?? -1, false);
            if (playSwoosh) swooshAudio?.Play();
            return;
        }
        _errorShake?.triggerShakeAnimation();
        Refuse("The code has 5 digits");
        StartRoutine(LockSubmitButton(), nameof(LockSubmitButton));
    }

    private IEnumerator LockSubmitButton()
    {
        submitButton.interactable = false;
        yield return new WaitSeconds(SubmitLockSeconds);
        submitButton.interactable = true;
    }

    protected override void OnUpdate()
    {
        var panel = _coreEventKeypadListenerClass;
        if (panel != null && panel.keypadVisibleCurrent && panel.keypadState is 2 or 3 && !enterDown
            && EntryKeys.Pressed() && Time.Now - lastSubmitTime > SubmitLockSeconds)
        {
            enterDown = true;
            lastSubmitTime = Time.Now;
            Submit(playSwoosh: false);
            return;
        }
        enterDown = false;
    }
}
