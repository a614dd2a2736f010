/// <summary>
/// What the entry view shows for the panel that is open now: its prompt, its fields in focus order with their
/// captions, and the cancel action where the panel has a cancel button.
/// </summary>
public sealed class EntryForm
{
    public required EntryFormKind Kind { get; init; }
    public required string Title { get; init; }
    public string Hint { get; init; } = "";
    public required EntryInputField[] Fields { get; init; }
    public required string[] Captions { get; init; }
    public Action? Cancel { get; init; }
    public Func<bool> Interactive { get; init; } = () => true;

    /// <summary>The open panel's form, or null when no keypad task or form is shown.</summary>
    public static EntryForm? For(EntryPanels panels, bool callUnderWay)
    {
        if (panels.Keypad.keypadVisibleCurrent)
        {
            return panels.Keypad.keypadState switch
            {
                0 => Phone(panels, panels.Register.numberTextField, panels.Register.countryCode),
                1 => Phone(panels, panels.NumberCall.textField, panels.NumberCall.countryCode),
                2 => Code(panels, null),
                3 => Code(panels, panels.PinCode.CancelPinCodeSubmission),
                _ => null,
            };
        }
        if (panels.EmailPanel.currentEmailPanelState)
        {
            return new EntryForm
            {
                Kind = EntryFormKind.Email, Title = "Email", Fields = [panels.EmailEntry.emailInputField], Captions = ["Email"],
                Cancel = panels.EmailEntry.CancelEmailSubmission,
            };
        }
        if (panels.NamePanel.nameEntryVisible)
        {
            var name = panels.NameEntry;
            return new EntryForm
            {
                Kind = EntryFormKind.Name, Title = "Name", Fields = [name.firstNameInputField, name.lastNameInputField],
                Captions = ["First name", "Last name"], Interactive = () => name.nameEntryCanvasGroup.interactable,
            };
        }
        return null;
    }

    // The keypad's own layout of its state gives the instruction and the example.
    private static EntryForm Phone(EntryPanels panels, EntryInputField number, EntryInputField countryCode) => new()
    {
        Kind = EntryFormKind.Keypad, Title = panels.Keypad.tooltip1, Hint = panels.Keypad.tooltip2,
        Fields = [number, countryCode], Captions = ["Phone number", "Country code"], Interactive = () => panels.KeypadGroup.interactable,
    };

    private static EntryForm Code(EntryPanels panels, Action? cancel) => new()
    {
        Kind = EntryFormKind.Keypad, Title = panels.Keypad.tooltip1, Hint = panels.Keypad.tooltip2,
        Fields = [panels.PinCode.numberField], Captions = ["Code"], Cancel = cancel, Interactive = () => panels.KeypadGroup.interactable,
    };
}
