using Engine;
using Engine.Video;

/// <summary>
/// The camera capture in the main scene: the capture component (switched on while this device shares a camera
/// context), the torch manager, the camera bar, and the hooks the capture calls across subsystems.
/// </summary>
public static class CaptureWiring
{
    /// <summary>
    /// The camera source of the desktop's camera pipeline when the user set none and there is no webcam: colour
    /// bars that scroll sideways, so that a viewer sees at a glance that the picture is live.
    /// </summary>
    public const string TestSource = "videotestsrc is-live=true horizontal-speed=4";
    public const string WebcamSource = "v4l2src";

    public static void Build(MainScene s)
    {
        // The capture component and its linker come with the shared resources; here it gets its neighbours.
        var capture = s.SharedResources.cameraCapture ?? throw new InvalidOperationException("the shared resources hold no camera capture");
        s.CameraCapture = capture;
        var torch = s.SharedResources.Owner.AddComponent<TorchManager>();
        torch.cameraCapture = capture;
        s.SharedResources.torchManager = torch;
        s.SharedResources.Owner.AddComponent<AndroidCameraCallbacks>();

        var bar = new SceneObject("CameraBar", s.Root);
        bar.SetActive(false);
        s.CameraBar = bar.AddComponent<CameraSelect>();
        // One camera at a time, and none at all once the bar turns its buttons off for another context.
        s.CameraBar.toggleGroup = bar.AddComponent<Engine.UI.ToggleGroup>();
        s.CameraBar.toggleGroup.AllowSwitchOff = true;

        DesktopDefaults(s.Settings);
        // USB cameras: a phone reaches them through its USB service and file descriptors, Linux by enumeration.
        LibUVC.Access = Application.Platform == RuntimePlatform.Android ? new AndroidUsbCameras() : new EnumeratedUsbCameras();
        Connect();
        ConnectPermissions(s.SettingsPage.Permissions);
    }

    /// <summary>The camera and microphone start-ups ask the permission manager, which tells the camera bar of a grant.</summary>
    private static void ConnectPermissions(DevicePermissionManager permissions)
    {
        CameraClassQOV.HasCameraPermission = DevicePermissionManager.hasCameraPermission;
        CameraCapture.StartCameraPermissionNotifier = permissions.StartCameraPermissionNotifier;
        permissions.gotCameraPermissionEvent += CameraSelect.RaiseCameraPermissionGranted;
        MicrophoneCapture.HasMicrophonePermission = DevicePermissionManager.hasMicrophonePermission;
        MicrophoneCapture.StartMicrophonePermissionNotifier = permissions.StartMicrophonePermissionNotifier;
    }

    /// <summary>On the desktop the camera is the camera pipeline: a webcam when one exists, else the test source.</summary>
    private static void DesktopDefaults(Settings settings)
    {
        if (!CameraClassQOV.IsDesktopBuild) return;
        var advanced = settings.videoSettings?.advancedVideoSettings;
        if (advanced != null && string.IsNullOrWhiteSpace(advanced.GStreamerSourceElement))
            advanced.GStreamerSourceElement = WebCams.devices.Length > 0 ? WebcamSource : TestSource;
        if (settings.videoSettings is { } video && string.IsNullOrEmpty(video.selectedCameraName) && CameraClassQOV_GStreamer.TestGStreamerLibPresent())
            video.selectedCameraName = "Camera pipeline";
    }

    public static void Connect()
    {
        SetImage.CameraMillis = CameraCapture.CameraMillis;
        // Without the permission manager (a capture on its own) no permission is asked for.
        CameraCapture.StartCameraPermissionNotifier = () => { };
    }
}
