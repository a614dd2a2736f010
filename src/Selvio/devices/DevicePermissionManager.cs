using System.Collections;
using Engine;

/// <summary>
/// The one place that asks for the camera and microphone permissions. Where the platform gates them (the
/// phone, through its Java bridge) a routine asks once, reminds the user with a toast and keeps checking
/// until the permission arrives, then restarts the media system concerned and tells its listeners. The
/// desktop has no such gate: both permissions are held and the routines are never needed.
/// </summary>
public class DevicePermissionManager : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    public static DevicePermissionManager? instance;

    /// <summary>A permission dialog was asked for and the application has not had the focus back since.</summary>
    public bool permissionRequestOpen;

    public event Action? gotCameraPermissionEvent;
    public event Action? gotMicrophonePermissionEvent;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public static bool hasCameraPermission() => Granted(CameraPermission);

    public static bool hasMicrophonePermission() => Granted(MicrophonePermission);

    public void StartCameraPermissionNotifier() => StartRoutine(CameraPermissionNotifier());

    public void StartMicrophonePermissionNotifier() => StartRoutine(MicrophonePermissionNotifier());

    public IEnumerator CameraPermissionNotifier()
    {
        while (permissionRequestOpen) yield return new WaitSeconds(1);
        permissionRequestOpen = true;
        Request(CameraPermission);
        while (true)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("No Camera permissions...", 554881336), 3f, false);
            yield return new WaitSeconds(2);
            if (hasCameraPermission()) break;
            yield return new WaitSeconds(4);
            if (hasCameraPermission()) break;
        }
        // The regained focus clears the open request, not the grant.
        SharedResourceManager.resetVideoSystem = true;
        gotCameraPermissionEvent?.Invoke();
    }

    public IEnumerator MicrophonePermissionNotifier()
    {
        while (permissionRequestOpen) yield return new WaitSeconds(1);
        permissionRequestOpen = true;
        Request(MicrophonePermission);
        while (true)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("No microphone permissions..."), 3f, false);
            yield return new WaitSeconds(2);
            if (hasMicrophonePermission()) break;
            yield return new WaitSeconds(4);
            if (hasMicrophonePermission()) break;
        }
        permissionRequestOpen = false;
        SharedResourceManager.instance?.ResetAudio();
        gotMicrophonePermissionEvent?.Invoke();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) permissionRequestOpen = false;
    }

    private static bool Granted(string permission)
    {
        if (Application.Platform != RuntimePlatform.Android) return true;
        try
        {
            return AndroidServices.Bridge.Invoke(AndroidServices.CurrentActivity(), "checkSelfPermission", "(Ljava/lang/String;)I", permission) is 0;
        }
        catch (Exception)
        {
            // No activity to ask (the bridge has no phone behind it): not granted.
            return false;
        }
    }

    private static void Request(string permission)
    {
        try
        {
            AndroidServices.Bridge.Invoke(AndroidServices.CurrentActivity(), "requestPermissions", "([Ljava/lang/String;I)V", new[] { permission }, 1);
        }
        catch (Exception e)
        {
            Debug.LogWarning("permission request for " + permission + " failed: " + e.Message);
        }
    }
}
