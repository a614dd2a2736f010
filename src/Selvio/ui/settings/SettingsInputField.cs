/*
 * Shows a record's name, text and placeholder in an input box and writes edits back through a
 * listener; without a record or a box it does nothing.
 */
using Engine.UI;

/// <summary>A text row for a value record: every keystroke lands in the record.</summary>
public class SettingsInputField : SettingsCustomField
{
    public InputField? inputFieldText;
    public Label? inputFieldHeader;

    protected override void OnStart()
    {
        if (data == null || inputFieldText == null) return;
        if (inputFieldHeader != null) inputFieldHeader.Text = data.name ?? "";
        inputFieldText.OnValueChanged = new UiEvent<string>();
        inputFieldText.SetTextWithoutNotify(data.stringValue);
        if (inputFieldText.Placeholder is Label placeholder) placeholder.Text = data.placeHolderText;
        // Added after the initial text, so only later edits write.
        inputFieldText.OnValueChanged.AddListener(text => data.stringValue = text);
    }
}
