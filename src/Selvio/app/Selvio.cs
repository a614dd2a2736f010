// Minimal stand-in until the main object lands: the registry fields the framework services use.
public static class Selvio
{
    public static InitializationManager? initializationManager;
    public static SettingsRenderer? settingsRenderer;
    public static Settings? debugSettings;
}
