/*
 * Loads and saves the user settings container through UserSettingsFile, with the device identifier
 * passed along on both paths. OnCreate calls LoadUserSettings, which replaces the shared static
 * _userSettings and hands it to the settings renderer. Saving goes the other way: the renderer
 * fills the container first, then a routine writes it.
 */
using System.Collections;
using Engine;

public sealed partial class InitializationManager
{
    public static string UserSettingsPath => UserSettingsFile.PathIn(Application.PersistentDataPath);

    /// <summary>Reads the encrypted user settings file; true when one was read and applied.</summary>
    public bool LoadUserSettings()
    {
        var status = UserSettingsFile.Load<UserSettingsContainer>(UserSettingsPath, GetUniqueIdentifier(false), out var container);
        switch (status)
        {
            // With no file present, _createUserSettings stays true until a save succeeds; a file
            // that was set aside does not raise it.
            case UserSettingsLoadStatus.Missing:
                _createUserSettings = true;
                return false;
            case UserSettingsLoadStatus.SetAside:
                DebugLog.LogWarning("the user settings file could not be read; it was set aside and the defaults are used");
                return false;
            // A Loaded status with a null container falls to the default case, so the previous
            // _userSettings stays in place.
            case UserSettingsLoadStatus.Loaded when container != null:
                _userSettings = container;
                Selvio.settingsRenderer?.LoadSettings(container);
                Settings.instance?.ClearRunSwitches();
                // When Migrate returns true, the container is saved again at once.
                if (container.settings != null && ProxyPasswordMigration.Migrate(container.settings, Settings.instance?.networkSettings?.advancedNetworkSettings))
                    RequestSaveUserSettings(false, false);
                // The container has already been applied here, so false with a stored error does
                // not mean that the defaults are in use.
                if (container.error != null && container.error.errorstate)
                {
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(container.error.errormessage ?? ""), 5f, false);
                    return false;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Starts <see cref="SaveUserSettings"/> without waiting for it.</summary>
    public void RequestSaveUserSettings(bool fromUI, bool reset) =>
        StartRoutine(SaveUserSettings(fromUI, reset), nameof(SaveUserSettings));

    /// <summary>Stores the settings records into the container and writes the encrypted file.</summary>
    public IEnumerator SaveUserSettings(bool fromUI, bool reset)
    {
        Selvio.settingsRenderer?.SaveSettings(_userSettings, fromUI, reset);
        Exception? failure = null;
        // The routine reports an exception through the callback; failure still being null
        // afterwards is the only sign of success.
        yield return UserSettingsFile.SaveRoutine(UserSettingsPath, GetUniqueIdentifier(false), _userSettings, e => failure = e);
        if (failure == null)
        {
            _createUserSettings = false;
            yield break;
        }
        DebugLog.LogException(failure, "saving the user settings");
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Settings update failed"), 5f, false);
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Unable to access filesystem, contact your IT support"), 0f, true);
    }
}
