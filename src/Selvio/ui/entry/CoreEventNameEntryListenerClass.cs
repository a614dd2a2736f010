/*
 * Keeps one visibility flag in step with the name entry and close-keypads events while active;
 * EntryForm.For reads it to pick the name form.
 */
using Engine;

/// <summary>The least name entry panel: opens on the name entry event and closes when another panel opens.</summary>
public class CoreEventNameEntryListenerClass : Behaviour
{
    public const string PanelName = "namekeypad";

    public bool nameEntryVisible;

    protected override void OnActivate()
    {
        CoreEventNameEntryClass.coreEventNameEntry += OnNameEntry;
        KeypadController.UiEvent_CloseKeypads += OnCloseKeypads;
    }

    protected override void OnDeactivate()
    {
        CoreEventNameEntryClass.coreEventNameEntry -= OnNameEntry;
        KeypadController.UiEvent_CloseKeypads -= OnCloseKeypads;
    }

    private void OnNameEntry(bool visible)
    {
        // Taken before the flag is overwritten, so a repeated true while shown sends no second
        // close request.
        bool opening = visible && !nameEntryVisible;
        nameEntryVisible = visible;
        if (opening) KeypadController.CloseOtherKeypadsEvent(PanelName);
    }

    private void OnCloseKeypads(string requestingKeypad)
    {
        // A request under this panel's own name is ignored, so its own opening cannot close it.
        if (nameEntryVisible && requestingKeypad != PanelName) nameEntryVisible = false;
    }
}
