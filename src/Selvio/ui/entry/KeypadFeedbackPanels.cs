using System.Collections;
using Engine;

/// <summary>
/// Shows either the number typed on the keypad or the feedback of its submission; <see cref="_phoneNumber"/>
/// is the typed number.
/// </summary>
public sealed class MenuPhoneNumberClass
{
    public bool numberVisible = true;
    public string _phoneNumber = "";

    public void ShowNumber() => numberVisible = true;

    public void HideNumber() => numberVisible = false;
}

/// <summary>
/// The feedback of one kind of keypad submission: a waiting text while the core works on it, then "Success!"
/// in green or "Error!" in red with the error sound; a second later the input is emptied and the number shows
/// again. The keypad stops taking input from the submission until the panel's next activation (the keypad
/// opening again in the panel's state).
/// </summary>
public abstract class KeypadFeedbackPanel : Behaviour
{
    public static readonly Color SuccessColor = new(0, 1, 0, 1);
    public static readonly Color ErrorColor = new(1, 0, 0, 1);

    public EntryInputField? numberTextField;
    public EntrySound? errorAudio;
    public MenuPhoneNumberClass? menuPhoneNumberClass;
    public EntryCanvasGroup? keypadCanvasGroup;
    public string feedbackText = "";
    public Color feedbackColor = Color.White;

    protected abstract string WaitingText { get; }
    protected abstract Color WaitingColor { get; }

    protected override void OnActivate()
    {
        menuPhoneNumberClass?.ShowNumber();
        if (keypadCanvasGroup != null) keypadCanvasGroup.interactable = true;
    }

    protected void Submitted()
    {
        if (keypadCanvasGroup != null) keypadCanvasGroup.interactable = false;
        (feedbackText, feedbackColor) = (new UserFacingText(WaitingText).TextForDisplay(), WaitingColor);
        menuPhoneNumberClass?.HideNumber();
    }

    protected void Outcome(bool success)
    {
        (feedbackText, feedbackColor) = success
            ? (new UserFacingText("Success!").TextForDisplay(), SuccessColor)
            : (new UserFacingText("Error!").TextForDisplay(), ErrorColor);
        if (!success) errorAudio?.Play();
        if (IsActiveAndEnabled) StartRoutine(ResetInput());
    }

    private IEnumerator ResetInput()
    {
        yield return new WaitSeconds(1);
        if (numberTextField != null) numberTextField.text = "";
        EmptyMore();
        if (menuPhoneNumberClass != null)
        {
            menuPhoneNumberClass._phoneNumber = "";
            menuPhoneNumberClass.ShowNumber();
        }
    }

    protected virtual void EmptyMore() { }
}

public sealed class CoreEventNumberCallListenerClass : KeypadFeedbackPanel
{
    public EntryInputField? countryCodeTextField;
    protected override string WaitingText => "Calling...";
    protected override Color WaitingColor => new(0, 0.745f, 1, 1);

    protected override void OnActivate()
    {
        base.OnActivate();
        UiEventNumberCallClass.uiEventNumberCall += ReceiveUiNumberCall;
        CoreEventNumberCallClass.coreEventNumberCall += ReceiveCoreEventNumberCall;
    }

    protected override void OnDeactivate()
    {
        UiEventNumberCallClass.uiEventNumberCall -= ReceiveUiNumberCall;
        CoreEventNumberCallClass.coreEventNumberCall -= ReceiveCoreEventNumberCall;
    }

    public void ReceiveUiNumberCall(string phoneNumber) => Submitted();
    public void ReceiveCoreEventNumberCall(bool success) => Outcome(success);
    protected override void EmptyMore() { if (countryCodeTextField != null) countryCodeTextField.text = ""; }
}

public sealed class CoreEventPinCodeListenerClass : KeypadFeedbackPanel
{
    protected override string WaitingText => "Validating...";
    protected override Color WaitingColor => new(0, 0.745f, 1, 1);

    protected override void OnActivate()
    {
        base.OnActivate();
        UiEventPinCodeClass.uiEventPinCode += receiveUiPinCodeFunction;
        CoreEventPinCodeClass.coreEventPinCode += receiveCoreEventPinCodeFunction;
    }

    protected override void OnDeactivate()
    {
        UiEventPinCodeClass.uiEventPinCode -= receiveUiPinCodeFunction;
        CoreEventPinCodeClass.coreEventPinCode -= receiveCoreEventPinCodeFunction;
    }

    public void receiveUiPinCodeFunction(string pinCode, int pinContext, bool cancelSubmission)
    {
        if (!cancelSubmission) Submitted();
    }

    public void receiveCoreEventPinCodeFunction(bool success) => Outcome(success);
}

public sealed class CoreEventRegisterListenerClass : KeypadFeedbackPanel
{
    protected override string WaitingText => "Registering...";
    protected override Color WaitingColor => new(0, 0.667f, 0.933f, 1);

    protected override void OnActivate()
    {
        base.OnActivate();
        UiEventRegisterClass.uiEventRegister += receiveUiRegisterFunction;
        CoreEventRegisterClass.coreEventRegister += receiveCoreRegisterFunction;
    }

    protected override void OnDeactivate()
    {
        UiEventRegisterClass.uiEventRegister -= receiveUiRegisterFunction;
        CoreEventRegisterClass.coreEventRegister -= receiveCoreRegisterFunction;
    }

    public void receiveUiRegisterFunction(string phoneNumber) => Submitted();
    public void receiveCoreRegisterFunction(bool success) => Outcome(success);
}
