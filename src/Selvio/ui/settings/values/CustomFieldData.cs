/// <summary>
/// Fixes the row type to SettingsCustomField, giving the settings walk one concrete type to match.
/// </summary>
public class CustomFieldData : CustomFieldData<SettingsCustomField>
{
}
