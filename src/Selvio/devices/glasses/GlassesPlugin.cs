using Engine;

/// <summary>
/// What the smart-glasses plug-ins share: the model test (a contains-test ignoring case, on Android only
/// unless a debug switch forces the plug-in), switching a plug-in off when its device is not this one, and
/// the toast that names the device. The settings they change are changed in memory and never saved.
/// </summary>
public abstract class GlassesPlugin : Behaviour
{
    protected static bool ModelContains(string text) =>
        Application.DeviceModel.Contains(text, StringComparison.OrdinalIgnoreCase);

    protected static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    protected static QOV.UserSettings? User => Settings.instance?.userSettings;

    protected static QOV.AdvancedUserSettings? AdvancedUser => Settings.instance?.userSettings?.advancedUserSettings;

    protected static QOV.AdvancedVideoSettings? AdvancedVideo => Settings.instance?.videoSettings?.advancedVideoSettings;

    protected static Settings? Switches => Settings.instance;

    /// <summary>Not this device: the plug-in's object goes off and the plug-in with it.</summary>
    protected void StandDown()
    {
        Enabled = false;
        Owner.SetActive(false);
    }

    /// <summary>The device's name in a 5-second toast without sound.</summary>
    protected static void Announce(string deviceName) =>
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(deviceName), 5f, false);

    protected void ShowVirtualCursor(VirtualCursor? cursor) => Hook.Handed(cursor, GetType().Name, "virtualCursor").SetActive(true);
}
