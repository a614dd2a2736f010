using System.Numerics;
using Engine;
using Engine.UI;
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

        // The camera bar stands in the call bar's top row, over the sharing toggles, one button a camera: it is
        // there while the call bar is.
        var tools = s.Screens.Tools;
        var callBar = tools.ShareCamera.Owner.Parent ?? throw new InvalidOperationException("the camera share has no call bar");
        var bar = new SceneObject("CameraBar", callBar);
        // Switched on by the call bar once it runs: each activation lists the cameras, which building the scene
        // must not do.
        bar.SetActive(false);
        callBar.AddComponent<CameraBarFollowsTheCallBar>().cameraBar = bar;
        ScreenKit.Place(bar, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(ScreensWiring.CameraBarFrom, -ScreensWiring.TitleRowTop),
            new Vector2(ScreensWiring.CameraBarWidth, ScreensWiring.TitleRowHeight));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        (row.Spacing, row.ChildControlWidth, row.ChildControlHeight, row.ChildForceExpandWidth, row.ChildForceExpandHeight) = (6, true, true, false, true);
        row.ChildAlignment = TextAnchor.MiddleRight;
        var share = bar.AddComponent<CameraButtonsShareTheRow>();
        (share.row, share.widest) = (row, CameraButtonWidth);
        s.CameraBar = bar.AddComponent<CameraSelect>();
        // One camera at a time, and none at all once the bar turns its buttons off for another context.
        s.CameraBar.toggleGroup = bar.AddComponent<Engine.UI.ToggleGroup>();
        s.CameraBar.toggleGroup.AllowSwitchOff = true;
        var templates = new SceneObject("Camera button templates", callBar);
        templates.SetActive(false);
        var button = CameraButton(templates, "Camera", UiShell.Accent);
        (s.CameraBar.cameraButtonTemplate, s.CameraBar.frontCameraButtonTemplate, s.CameraBar.wideCameraButtonTemplate) = (button, button, button);
        (s.CameraBar.telephotoCameraButtonTemplate, s.CameraBar.arCameraButtonTemplate) = (button, button);
        // Turning the camera off is no camera to share: it is lit in the neutral colour, not the accent.
        s.CameraBar.disabledCameraButtonTemplate = CameraButton(templates, "Disable camera", new Color(0.5f, 0.52f, 0.58f));
        s.CameraBar.WhiteboardButton = tools.ShareWhiteboard.Owner.AddComponent<ToggleGraphics>();
        s.CameraBar.WhiteboardButton.toggleToVisualize = tools.ShareWhiteboard;
        s.CameraBar.ScreenshareButton = tools.ShareScreen.Owner.AddComponent<ToggleGraphics>();
        s.CameraBar.ScreenshareButton.toggleToVisualize = tools.ShareScreen;

        DesktopDefaults(s.Settings);
        // USB cameras: a phone reaches them through its USB service and file descriptors, Linux by enumeration.
        LibUVC.Access = Application.Platform == RuntimePlatform.Android ? new AndroidUsbCameras() : new EnumeratedUsbCameras();
        Connect();
        ConnectPermissions(s.SettingsPage.Permissions);
    }

    /// <summary>The widest a camera button gets: three of them fill the bar, more share it.</summary>
    const float CameraButtonWidth = 120;

    /// <summary>A camera button of the bar: the camera's name on a pill, lit while that camera is the one shared.</summary>
    private static SceneObject CameraButton(SceneObject parent, string name, Color lit)
    {
        var rect = ScreenKit.Panel(parent, name, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CameraButtonWidth, ScreensWiring.TitleRowHeight), new Color(0.3f, 0.33f, 0.4f));
        var obj = rect.Owner;
        obj.AddComponent<LayoutElement>().PreferredWidth = CameraButtonWidth;
        var on = ScreenKit.Panel(obj, "On", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, lit);
        // The lit face is the button's own shape at whatever width the bar gives it.
        on.Stretch();
        // Lit only while on: a new button starts off.
        on.Owner.GetComponent<Image>()!.Enabled = false;
        var label = ScreenKit.SingleLine(obj, "Text", name, TypeScale.Caption, TextAnchor.MiddleCenter, Color.White);
        label.Margin = new Vector4(4, 0, 4, 0);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = on.Owner.GetComponent<Image>();
        var look = obj.AddComponent<ToggleGraphics>();
        // The toggle lights the pill itself; the look tints the name.
        (look.toggleToVisualize, look.tmpText, look.originalColor) = (toggle, label, Color.White);
        return obj;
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
        // A camera's sample wakes the frame loop, which captures it at once.
        CameraClassQOV.FrameArrived = DynamicFps.FrameArrived;
        // So do a frame decoded back and waiting to be sent, and a received picture decoded and waiting to be shown.
        CameraCapture.FrameReady = DynamicFps.FrameArrived;
        ImageEncoderDecoder.VideoSlotDecoded = DynamicFps.FrameArrived;
        // The desktop is shared while an X display answers, and not grabbed while the focused context is paused.
        DesktopScreenFeed.Available = CameraClassQOV_DesktopCamera.CaptureAvailable;
        CameraClassQOV_DesktopCamera.FocusedContextPaused = () => Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext is not { paused: false };
    }
}
