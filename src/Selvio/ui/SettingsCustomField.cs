using Engine;

// Minimal stand-in until the settings rows land: base of the row templates, holding the row's record.
public class SettingsCustomField : Behaviour
{
    public CustomFieldData? data;
}
