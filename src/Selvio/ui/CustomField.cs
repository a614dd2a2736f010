// Minimal stand-in until the settings rows land: the notification a slider row raises after storing a value.
public static class CustomField
{
    public static event Action? onSettingsChanged;

    public static void RaiseSettingsChanged() => onSettingsChanged?.Invoke();
}
