using Engine;

/// <summary>Base of the row templates for value records: the page gives the copy its record before it first activates.</summary>
public class SettingsCustomField : Behaviour
{
    public CustomFieldData? data;
}
