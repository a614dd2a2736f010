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

    /// <summary>
    /// The open panel's form, or null when no keypad task or form is shown. A panel that stays open gets the
    /// same form back each frame (a new one only when its instruction changed), so the view can tell "nothing
    /// changed" by reference and an open form costs no allocation per frame.
    /// </summary>
    public static EntryForm? For(EntryPanels panels, bool callUnderWay)
    {
        if (panels.Keypad.keypadVisibleCurrent)
        {
            return panels.Keypad.keypadState switch
            {
                0 => Phone(panels, 0, panels.Register.numberTextField, panels.Register.countryCode),
                1 => Phone(panels, 1, panels.NumberCall.textField, panels.NumberCall.countryCode),
                2 => Code(panels, 2, cancellable: false),
                3 => Code(panels, 3, cancellable: true),
                _ => null,
            };
        }
        if (panels.EmailPanel.currentEmailPanelState)
        {
            return panels.Forms[EmailSlot] ??= new EntryForm
            {
                Kind = EntryFormKind.Email, Title = "Email", Fields = [panels.EmailEntry.emailInputField], Captions = ["Email"],
                Cancel = panels.EmailEntry.CancelEmailSubmission,
            };
        }
        if (panels.NamePanel.nameEntryVisible)
        {
            var name = panels.NameEntry;
            return panels.Forms[NameSlot] ??= new EntryForm
            {
                Kind = EntryFormKind.Name, Title = "Name", Fields = [name.firstNameInputField, name.lastNameInputField],
                Captions = ["First name", "Last name"], Interactive = () => name.nameEntryCanvasGroup.interactable,
            };
        }
        return null;
    }

    /// <summary>The forms kept by <see cref="EntryPanels.Forms"/>: the four keypad states, then the e-mail and the name form.</summary>
    internal const int FormSlots = 6;
    private const int EmailSlot = 4, NameSlot = 5;

    // The keypad's own layout of its state gives the instruction and the example.
    private static EntryForm Phone(EntryPanels panels, int state, EntryInputField number, EntryInputField countryCode)
    {
        if (Kept(panels, state, number) is { } kept) return kept;
        return panels.Forms[state] = new()
        {
            Kind = EntryFormKind.Keypad, Title = panels.Keypad.tooltip1, Hint = panels.Keypad.tooltip2,
            Fields = [number, countryCode], Captions = ["Phone number", "Country code"], Interactive = () => panels.KeypadGroup.interactable,
        };
    }

    private static EntryForm Code(EntryPanels panels, int state, bool cancellable)
    {
        if (Kept(panels, state, panels.PinCode.numberField) is { } kept) return kept;
        return panels.Forms[state] = new()
        {
            Kind = EntryFormKind.Keypad, Title = panels.Keypad.tooltip1, Hint = panels.Keypad.tooltip2,
            Fields = [panels.PinCode.numberField], Captions = ["Code"],
            Cancel = cancellable ? panels.PinCode.CancelPinCodeSubmission : null, Interactive = () => panels.KeypadGroup.interactable,
        };
    }

    /// <summary>The keypad state's form as last made, while its instruction, example and first field are the same.</summary>
    private static EntryForm? Kept(EntryPanels panels, int state, EntryInputField first) =>
        panels.Forms[state] is { } form && form.Title == panels.Keypad.tooltip1 && form.Hint == panels.Keypad.tooltip2
        && ReferenceEquals(form.Fields[0], first) ? form : null;
}
