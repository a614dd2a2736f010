using Engine;

/// <summary>
/// The least e-mail entry panel: opens on the e-mail entry event or an e-mail verification request, prefills
/// the address, asks the other panels to close, and closes when another panel opens.
/// </summary>
public class CoreEventEmailEntryListenerClass : Behaviour
{
    public const string PanelName = "emailkeypad";

    public bool currentEmailPanelState;
    public EntryInputField? emailInputField;

    protected override void OnActivate()
    {
        CoreEventEmailEntryClass.coreEventEmailEntry += OnEmailEntry;
        UiEventEmailVerification.uiEventEmailVerification += OnEmailEntry;
        KeypadController.UiEvent_CloseKeypads += OnCloseKeypads;
    }

    protected override void OnDeactivate()
    {
        CoreEventEmailEntryClass.coreEventEmailEntry -= OnEmailEntry;
        UiEventEmailVerification.uiEventEmailVerification -= OnEmailEntry;
        KeypadController.UiEvent_CloseKeypads -= OnCloseKeypads;
    }

    private void OnEmailEntry(bool visible, string userEmail)
    {
        bool opening = visible && !currentEmailPanelState;
        currentEmailPanelState = visible;
        if (visible && emailInputField != null) emailInputField.text = userEmail ?? "";
        if (opening) KeypadController.CloseOtherKeypadsEvent(PanelName);
    }

    private void OnCloseKeypads(string requestingKeypad)
    {
        if (currentEmailPanelState && requestingKeypad != PanelName) currentEmailPanelState = false;
    }
}
