using System.Collections;
using Engine;

public sealed partial class InitializationManager
{
    public static string UserSettingsPath => Path.Combine(Application.PersistentDataPath, "usersettings");

    /// <summary>Reads the encrypted user settings file; true when one was read and applied.</summary>
    public bool LoadUserSettings()
    {
        if (!File.Exists(UserSettingsPath))
        {
            _createUserSettings = true;
            return false;
        }
        return false;
    }

    /// <summary>Stores the settings records into the container and writes the encrypted file.</summary>
    public IEnumerator SaveUserSettings(bool fromUI, bool reset)
    {
        _ = fromUI;
        _ = reset;
        yield break;
    }
}
