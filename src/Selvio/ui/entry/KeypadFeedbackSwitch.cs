using Engine;

/// <summary>
/// Activates the feedback panel of the state the keypad is shown in, and switches the others off; a wrong
/// registration code also says so, since the keypad closes over its "Error!" within a second.
/// </summary>
public sealed class KeypadFeedbackSwitch : Behaviour
{
    public EntryPanels? panels;

    protected override void OnActivate() => CoreEventPinCodeClass.coreEventPinCode += OnPinCode;

    protected override void OnDeactivate() => CoreEventPinCodeClass.coreEventPinCode -= OnPinCode;

    private void OnPinCode(bool accepted)
    {
        if (!accepted && panels != null) panels.Refuse(new UserFacingText("The code was not accepted: type it again or ask for a new one").TextForDisplay());
    }

    protected override void OnUpdate()
    {
        if (panels == null) return;
        var keypad = panels.Keypad;
        var current = keypad.keypadVisibleCurrent ? panels.FeedbackFor(keypad.keypadState) : null;
        foreach (var panel in new KeypadFeedbackPanel[] { panels.RegisterFeedback, panels.NumberCallFeedback, panels.PinCodeFeedback })
            if (panel != current && panel.Owner.ActiveSelf) panel.Owner.SetActive(false);
        if (current != null && !current.Owner.ActiveSelf)
        {
            current.feedbackText = "";
            current.Owner.SetActive(true);
        }
    }
}
