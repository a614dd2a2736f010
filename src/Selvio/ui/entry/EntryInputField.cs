/// <summary>
/// The least text input of the entry forms: its text, the input focus, and a change notice for what the user
/// types. The interface toolkit's input field takes its place when it lands.
/// </summary>
public sealed class EntryInputField : IInputField
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public bool isFocused { get; private set; }

    /// <summary>Run with the new text whenever the user changes it (not when code sets it).</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Run with the field's text when it takes the focus (not while it keeps it).</summary>
    public event Action<string>? onSelect;

    public void ActivateInputField()
    {
        if (isFocused) return;
        isFocused = true;
        onSelect?.Invoke(_text);
    }

    public void DeactivateInputField() => isFocused = false;

    /// <summary>What a key press on the field does: replaces the text and tells the listeners.</summary>
    public void Type(string typed)
    {
        text = typed;
        onValueChanged?.Invoke(_text);
    }
}
