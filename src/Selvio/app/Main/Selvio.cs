using Engine;

/// <summary>Registry of the single managers; each registers itself when it is created.</summary>
public static class Selvio
{
    public static InitializationManager? initializationManager;
    public static LoginManager? loginManager;
    public static WorkspaceSessionManager? wsSesMngr;
    public static Component? protocolError;
    public static SettingsRenderer? settingsRenderer;
    public static Settings? debugSettings;
    public static Component? magnifyingGlass;
    public static SharedResourceManager? sharedResourceManager;
    public static object? deviceSessionState;
    public static Component? contentController;

    /// <summary>Forgets every registered manager; a fresh scene registers its own.</summary>
    public static void Reset()
    {
        initializationManager = null;
        loginManager = null;
        wsSesMngr = null;
        protocolError = null;
        settingsRenderer = null;
        debugSettings = null;
        magnifyingGlass = null;
        sharedResourceManager = null;
        deviceSessionState = null;
        contentController = null;
    }
}
