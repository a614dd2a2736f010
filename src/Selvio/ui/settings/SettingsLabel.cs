using Engine.UI;
using QOV;

/// <summary>
/// A read-only row for a value record that other parts rewrite at any time (the e-mail address and its
/// verification state): it follows the record's name, text and colour within a frame.
/// </summary>
public class SettingsLabel : SettingsCustomField, ISettingsChanged
{
    public Label? labelText;
    public string? oldLabelText;
    public Label? labelHeader;
    public string? oldLabelHeader;

    /// <summary>The value's colour while the record keeps its default one; set in the scene.</summary>
    public Engine.Color plainColor = new(0.65f, 0.68f, 0.74f);

    private static readonly System.Numerics.Vector4 DefaultColor = new CustomFieldData().colorValue;

    protected override void OnStart()
    {
        if (data == null) return;
        CustomField.Display(labelHeader, data.name ?? "");
        // An address is shown as typed, never looked up as a translatable text.
        if (data.name == "Email") CustomField.Display(labelText, "{0}", data.stringValue);
        else CustomField.Display(labelText, data.stringValue);
        (oldLabelHeader, oldLabelText) = (data.name, data.stringValue);
    }

    protected override void OnUpdate()
    {
        if (data == null) return;
        if (data.name != oldLabelHeader)
        {
            CustomField.Display(labelHeader, data.name ?? "");
            oldLabelHeader = data.name;
        }
        if (data.stringValue != oldLabelText)
        {
            CustomField.Display(labelText, data.stringValue);
            oldLabelText = data.stringValue;
        }
        if (labelText != null)
        {
            // The record's untouched grey is meant for a light page; on this page the plain value text stands in.
            var c = data.colorValue;
            labelText.Color = c == DefaultColor ? plainColor : new Engine.Color(c.X, c.Y, c.Z, c.W);
        }
    }

    public void OnSettingsChanged() { }
}
