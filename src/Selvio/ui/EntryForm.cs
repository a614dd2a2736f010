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
                0 => Phone(panels.Register.numberTextField, panels.Register.countryCode, "Verify your phone number"),
                1 => Phone(panels.NumberCall.textField, panels.NumberCall.countryCode,
                    callUnderWay ? "Add with phone number" : "Call with phone number"),
                2 => Code(panels.PinCode.numberField, "Submit SMS code", null),
                3 => Code(panels.PinCode.numberField, "Submit EMAIL code", panels.PinCode.CancelPinCodeSubmission),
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

    private static string Translated(string text) => new UserFacingText(text).TextForDisplay();

    private static EntryForm Phone(EntryInputField number, EntryInputField countryCode, string title) => new()
    {
        Kind = EntryFormKind.Keypad, Title = Translated(title), Hint = Translated("Example: 123456789"),
        Fields = [number, countryCode], Captions = ["Phone number", "Country code"],
    };

    private static EntryForm Code(EntryInputField code, string title, Action? cancel) => new()
    {
        Kind = EntryFormKind.Keypad, Title = Translated(title), Hint = Translated("Example: 12345"),
        Fields = [code], Captions = ["Code"], Cancel = cancel,
    };
}
