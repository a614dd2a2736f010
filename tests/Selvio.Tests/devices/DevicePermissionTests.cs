/*
 * Plays a phone that answers permission questions by script and checks how the scene's permission
 * manager asks, reminds and notices a grant. The scene, the phone and the Android platform are set
 * up for each test and undone in Dispose. Time passes only as the tests run the harness's loop, so
 * the seconds in them are the scene's own. A test grants a permission by adding it to the phone's
 * Granted, and reads what was asked from Requested.
 */
using Engine;
using Engine.Platform;
using SelvioTests.app;

namespace SelvioTests.devices;

/// <summary>The permission manager of the main scene on a scripted phone: one dialog at a time, reminders, and the grant found.</summary>
public sealed class DevicePermissionTests : IDisposable
{
    private readonly SpineHarness _h = new();
    /// <summary>
    /// Requests are recorded but not granted, so each test picks the moment of the grant.
    /// </summary>
    private readonly ScriptedPhone _phone = new() { GrantOnRequest = false };
    private readonly IDisposable _bridge;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this keeps the platform as it was
    /// before the switch to Android.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;

    public DevicePermissionTests()
    {
        _bridge = _phone.Install();
        Application.Platform = RuntimePlatform.Android;
    }

    public void Dispose()
    {
        // The platform and the video flag are static and would otherwise carry over into later
        // tests.
        Application.Platform = _platform;
        _bridge.Dispose();
        SharedResourceManager.resetVideoSystem = false;
        _h.Dispose();
    }

    [Fact]
    public void Two_routines_ask_one_after_the_other_remind_every_six_seconds_and_end_when_the_permission_arrives()
    {
        var permissions = _h.S.SettingsPage.Permissions;
        int cameraGrants = 0, microphoneGrants = 0;
        permissions.gotCameraPermissionEvent += () => cameraGrants++;
        permissions.gotMicrophonePermissionEvent += () => microphoneGrants++;
        Assert.False(DevicePermissionManager.hasCameraPermission() || DevicePermissionManager.hasMicrophonePermission());
        // Drops what the scene reported while starting, so the counts below cover the reminders
        // alone.
        _h.Errors.Clear();

        permissions.StartCameraPermissionNotifier();
        permissions.StartMicrophonePermissionNotifier();
        // No frame has run yet: the camera request goes out within the start call itself, and the
        // microphone's is held back.
        Assert.Equal(new[] { DevicePermissionManager.CameraPermission }, _phone.Requested);
        _h.Loop.RunSeconds(6.5);
        // The microphone waits while the first dialog is open; the camera reminds again after 6 s.
        Assert.Equal(new[] { DevicePermissionManager.CameraPermission }, _phone.Requested);
        // One reminder at the start and one after 6 s make two within 6.5 s.
        Assert.Equal(2, _h.Errors.Count(e => e.Text == "No Camera permissions..."));
        Assert.All(_h.Errors, e => Assert.Equal((3f, false), (e.Seconds, e.Sound)));

        // The regained focus alone, with nothing granted, lets the waiting microphone routine ask.
        _h.Loop.NotifyFocus(true); // the camera dialog closed
        _h.Loop.RunSeconds(1.1);
        Assert.Equal(new[] { DevicePermissionManager.CameraPermission, DevicePermissionManager.MicrophonePermission }, _phone.Requested);
        Assert.Contains(_h.Errors, e => e.Text == "No microphone permissions...");

        // Nothing announces the grant; the running routine has to find it by itself within the
        // next seconds.
        _phone.Granted.Add(DevicePermissionManager.CameraPermission);
        _h.Loop.RunSeconds(4.1);
        Assert.Equal(1, cameraGrants);
        Assert.True(SharedResourceManager.resetVideoSystem);

        _phone.Granted.Add(DevicePermissionManager.MicrophonePermission);
        _h.Loop.RunSeconds(4.1);
        Assert.Equal(1, microphoneGrants);
        Assert.False(permissions.permissionRequestOpen);
        // Longer than a reminder interval: a routine still alive would raise its event a second
        // time.
        _h.Loop.RunSeconds(10);
        Assert.Equal((1, 1), (cameraGrants, microphoneGrants));
    }

    /// <summary>
    /// The test starts no routine here: switching the microphone's object on is enough to bring up
    /// the request.
    /// </summary>
    [Fact]
    public void Without_the_microphone_permission_the_capture_asks_and_opens_only_after_the_routine_reset_the_audio()
    {
        var microphone = _h.S.SharedResources.microphone!;
        microphone.Owner.SetActive(true);
        _h.Loop.RunSeconds(3);
        Assert.Equal(new[] { DevicePermissionManager.MicrophonePermission }, _phone.Requested);
        Assert.Null(microphone.androidAudioManager);
        Assert.False(microphone.audioSystemReady);

        _phone.Granted.Add(DevicePermissionManager.MicrophonePermission);
        _h.Loop.RunSeconds(7);
        Assert.False(_h.S.SettingsPage.Permissions.permissionRequestOpen);
        Assert.NotNull(microphone.androidAudioManager);
        // Still the one request from before the grant: opening the capture did not ask again.
        Assert.Single(_phone.Requested);
    }

    [Fact]
    public void The_camera_start_up_and_the_camera_list_ask_the_manager()
    {
        Assert.False(CameraClassQOV.HasCameraPermission());
        _phone.Granted.Add(DevicePermissionManager.CameraPermission);
        Assert.True(CameraClassQOV.HasCameraPermission());
        // The grants are cleared along with the return to the former platform, so the yes below
        // cannot come from the phone.
        Application.Platform = _platform;
        _phone.Granted.Clear();
        // The desktop has no permission gate.
        Assert.True(CameraClassQOV.HasCameraPermission() && DevicePermissionManager.hasMicrophonePermission());
    }
}
