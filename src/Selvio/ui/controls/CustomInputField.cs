using Engine.UI;

/// <summary>
/// The phone-number input: takes "+" anywhere and digits up to its character limit, nothing else, and on a
/// phone keeps the system keyboard away (the keypad's own keys type) without ending the editing.
/// </summary>
public sealed class CustomInputField : InputField
{
    public static bool skipDeselect;

    protected override void OnStart()
    {
        var before = ValidateInput;
        ValidateInput = (text, position, c) =>
        {
            before?.Invoke(text, position, c);
            return ValidatePhoneNumber(text, position, c);
        };
        KeepKeyboardAway();
        base.OnStart();
    }

    /// <summary>The accepted character, or '\0' for none.</summary>
    public char ValidatePhoneNumber(string text, int position, char character) => Accept(CharacterLimit, position, character);

    public static char Accept(int characterLimit, int position, char character)
    {
        if (character == '+') return character;
        return character is >= '0' and <= '9' && characterLimit >= position ? character : '\0';
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        KeepKeyboardAway();
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        KeepKeyboardAway();
    }

    private static void KeepKeyboardAway()
    {
        if (!VirtualCursor.isActive && OnScreenKeyboard.IsOpen) HideKeyboard();
    }

    public static void HideKeyboard()
    {
        skipDeselect = true;
        try { OnScreenKeyboard.Close(); }
        finally { skipDeselect = false; }
    }

    public override void OnDeselect()
    {
        if (!skipDeselect) base.OnDeselect();
    }
}
