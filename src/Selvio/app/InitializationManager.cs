// Minimal stand-in until the start-up manager lands: only the identity and settings statics that the
// clock and the settings records read.
public partial class InitializationManager
{
    public static long _deviceId;
    public static UserSettingsContainer _userSettings = new(1);

    /// <summary>Writes the user settings file; the real manager encrypts and stores it.</summary>
    public static Action<bool, bool>? saveUserSettingsHook;

    public static void SaveUserSettings(bool fromUI, bool reset) => saveUserSettingsHook?.Invoke(fromUI, reset);
}
