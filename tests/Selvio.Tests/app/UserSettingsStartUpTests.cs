/*
 * Checks that user settings saved by one start of the main scene are read back by a later start
 * under the same device identifier, and not under another. Start tears down the static state and
 * builds a new scene over the same temporary folder, so the saved value can only come from the
 * file. The test saves, runs frames until the save is done, then starts twice more.
 */
using Engine;

namespace SelvioTests.app;

/// <summary>The user settings file as the start-up manager loads and saves it.</summary>
public class UserSettingsStartUpTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "selvio-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SpineHarness.ResetStatics();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private MainScene Start(string device)
    {
        SpineHarness.ResetStatics();
        InitializationManager.DeviceIdentifierOverride = device;
        var loop = new EngineLoop(new ManualClock());
        // All starts of a test share this folder, so the second and third find the file that the
        // first one saved.
        Application.PersistentDataPath = _folder;
        var scene = MainScene.Build(SpineHarness.Configuration());
        loop.RunFrames(3); // the initialization stage object is switched on in the first frame
        _loop = loop;
        return scene;
    }

    private EngineLoop? _loop;

    [Fact]
    public void Saved_settings_come_back_on_the_same_device_and_not_on_another()
    {
        var first = Start("device-a");
        // The folder is new and holds no settings file, so the flag is up; it drops once a save
        // has gone through.
        Assert.True(InitializationManager._createUserSettings);
        first.Settings.userSettings!.ContactsChecksum = "12345";
        first.Initialization.RequestSaveUserSettings(false, false);
        // The encryption runs on the thread pool: give it real time, frame by frame.
        Waiting.Until(() =>
        {
            if (!InitializationManager._createUserSettings) return true;
            _loop!.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(1));
        Assert.False(InitializationManager._createUserSettings);
        Assert.True(File.Exists(InitializationManager.UserSettingsPath));

        var again = Start("device-a");
        Assert.False(InitializationManager._createUserSettings);
        Assert.Equal("12345", again.Settings.userSettings!.ContactsChecksum);

        var elsewhere = Start("device-b");
        Assert.NotEqual("12345", elsewhere.Settings.userSettings!.ContactsChecksum);
        // The file may stay in place or be set aside under the .unreadable suffix; either way the
        // other device's data is not simply lost.
        Assert.True(File.Exists(InitializationManager.UserSettingsPath) || File.Exists(InitializationManager.UserSettingsPath + ".unreadable"));
    }
}
