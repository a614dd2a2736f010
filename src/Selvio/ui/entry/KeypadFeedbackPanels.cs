using System.Collections;
using Engine;

/// <summary>
/// The keypad's number display: digits typed on the keypad's keys go into its field (up to 18 characters),
/// and it shows either the typed number or the feedback of its submission; <see cref="_phoneNumber"/> is the
/// number shown when the field starts.
/// </summary>
public sealed class MenuPhoneNumberClass
{
    public const int MaximumLength = 18;
    public string _phoneNumber = "";
    public bool submitted;
    public EntryInputField? _numberInputField;
    public bool numberTextVisible = true;

    /// <summary>The field the keys type into (the country-code picker's last active field once there is one).</summary>
    public EntryInputField? numberInputField => _numberInputField;

    public bool numberVisible => numberTextVisible;

    public void SubmitKeypadNumber(string digits)
    {
        if (numberInputField is { } field && field.text.Length < MaximumLength) field.Type(field.text + digits);
    }

    public void DeleteKeypadNumber()
    {
        if (numberInputField is { text.Length: > 0 } field) field.Type(field.text[..^1]);
    }

    public void ShowNumber() => numberTextVisible = true;

    public void HideNumber() => numberTextVisible = false;
}

/// <summary>What a keypad feedback panel follows: the registration number, the number to call, or a code.</summary>
public enum KeypadSubmission { Register, NumberCall, PinCode }

/// <summary>
/// The feedback of one kind of keypad submission: a waiting text while the core works on it, then "Success!"
/// in green or "Error!" in red with the error sound; a second later the input is emptied and the number shows
/// again. The keypad stops taking input from the submission until the panel's next activation (the keypad
/// opening again in the panel's state). The three kinds differ only in their events and waiting text.
/// </summary>
public class KeypadFeedbackPanel(KeypadSubmission submission) : Behaviour
{
    public static readonly Color SuccessColor = new(0, 1, 0, 1);
    public static readonly Color ErrorColor = new(1, 0, 0, 1);

    private static readonly Dictionary<KeypadSubmission, (string Text, Color Color)> Waiting = new()
    {
        [KeypadSubmission.Register] = ("Registering...", new Color(0, 0.667f, 0.933f, 1)),
        [KeypadSubmission.NumberCall] = ("Calling...", new Color(0, 0.745f, 1, 1)),
        [KeypadSubmission.PinCode] = ("Validating...", new Color(0, 0.745f, 1, 1)),
    };

    public KeypadSubmission Submission => submission;
    public EntryInputField? numberTextField;
    /// <summary>Emptied with the number; only the number-call panel has one.</summary>
    public EntryInputField? countryCodeTextField;
    public EntrySound? errorAudio;
    public MenuPhoneNumberClass? menuPhoneNumberClass;
    public EntryCanvasGroup? keypadCanvasGroup;
    public string feedbackText = "";
    public Color feedbackColor = Color.White;

    protected override void OnActivate()
    {
        menuPhoneNumberClass?.ShowNumber();
        if (keypadCanvasGroup != null) keypadCanvasGroup.interactable = true;
        Listen(true);
    }

    protected override void OnDeactivate() => Listen(false);

    private void Listen(bool on)
    {
        switch (submission)
        {
            case KeypadSubmission.Register when on:
                UiEventRegisterClass.uiEventRegister += Submitted;
                CoreEventRegisterClass.coreEventRegister += Outcome;
                break;
            case KeypadSubmission.Register:
                UiEventRegisterClass.uiEventRegister -= Submitted;
                CoreEventRegisterClass.coreEventRegister -= Outcome;
                break;
            case KeypadSubmission.NumberCall when on:
                UiEventNumberCallClass.uiEventNumberCall += Submitted;
                CoreEventNumberCallClass.coreEventNumberCall += Outcome;
                break;
            case KeypadSubmission.NumberCall:
                UiEventNumberCallClass.uiEventNumberCall -= Submitted;
                CoreEventNumberCallClass.coreEventNumberCall -= Outcome;
                break;
            case KeypadSubmission.PinCode when on:
                UiEventPinCodeClass.uiEventPinCode += CodeSubmitted;
                CoreEventPinCodeClass.coreEventPinCode += Outcome;
                break;
            case KeypadSubmission.PinCode:
                UiEventPinCodeClass.uiEventPinCode -= CodeSubmitted;
                CoreEventPinCodeClass.coreEventPinCode -= Outcome;
                break;
        }
    }

    /// <summary>A code submission that is a cancel shows no waiting text.</summary>
    private void CodeSubmitted(string pinCode, int pinContext, bool cancelSubmission)
    {
        if (!cancelSubmission) Submitted(pinCode);
    }

    private void Submitted(string submitted)
    {
        if (keypadCanvasGroup != null) keypadCanvasGroup.interactable = false;
        var (text, color) = Waiting[submission];
        (feedbackText, feedbackColor) = (new UserFacingText(text).TextForDisplay(), color);
        menuPhoneNumberClass?.HideNumber();
    }

    private void Outcome(bool success)
    {
        (feedbackText, feedbackColor) = success
            ? (new UserFacingText("Success!").TextForDisplay(), SuccessColor)
            : (new UserFacingText("Error!").TextForDisplay(), ErrorColor);
        if (!success) errorAudio?.Play();
        if (IsActiveAndEnabled) StartRoutine(ResetInput(success));
    }

    /// <summary>
    /// After a success the input empties, and after a refused code (a new one is typed); a refused number stays
    /// to be corrected rather than typed again.
    /// </summary>
    private IEnumerator ResetInput(bool success)
    {
        yield return new WaitSeconds(1);
        var empty = success || submission == KeypadSubmission.PinCode;
        if (empty && numberTextField != null) numberTextField.text = "";
        if (empty && countryCodeTextField != null) countryCodeTextField.text = "";
        if (menuPhoneNumberClass != null)
        {
            menuPhoneNumberClass._phoneNumber = "";
            menuPhoneNumberClass.ShowNumber();
        }
    }
}

public sealed class CoreEventNumberCallListenerClass() : KeypadFeedbackPanel(KeypadSubmission.NumberCall);

public sealed class CoreEventPinCodeListenerClass() : KeypadFeedbackPanel(KeypadSubmission.PinCode);

public sealed class CoreEventRegisterListenerClass() : KeypadFeedbackPanel(KeypadSubmission.Register);
