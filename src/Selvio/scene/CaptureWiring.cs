using System.Security.Cryptography;
using Engine;
using Engine.Video;

/// <summary>
/// The camera capture in the main scene: the capture component (switched on while this device shares a camera
/// context), the torch manager, the camera bar, and the hooks the capture calls across subsystems.
/// </summary>
public static class CaptureWiring
{
    /// <summary>The camera source of the desktop's camera pipeline when the user set none.</summary>
    public const string TestSource = "videotestsrc is-live=true";
    public const string WebcamSource = "v4l2src";

    public static void Build(MainScene s)
    {
        var captureObject = new SceneObject("CameraCapture", s.SharedResources.Owner);
        captureObject.SetActive(false);
        var capture = captureObject.AddComponent<CameraCapture>();
        s.SharedResources.cameraCapture = capture;
        s.CameraCapture = capture;
        var torch = s.SharedResources.Owner.AddComponent<TorchManager>();
        torch.cameraCapture = capture;
        s.SharedResources.torchManager = torch;
        s.SharedResources.Owner.AddComponent<CameraLinkStandIn>().capture = capture;
        s.SharedResources.Owner.AddComponent<AndroidCameraCallbacks>();

        var bar = new SceneObject("CameraBar", s.Root);
        bar.SetActive(false);
        s.CameraBar = bar.AddComponent<CameraSelect>();
        s.CameraBar.toggleGroup = bar.AddComponent<Engine.UI.ToggleGroup>();

        DesktopDefaults(s.Settings);
        Connect();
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
        CameraCapture.LinkedSessions = LinkedSessions;
        CameraCapture.SetDisabledCameraState = (context, disabled) => NotYet("the disabled-camera state of a camera context");
        CameraCapture.CameraStarted = () => NotYet("the microphone's camera start notice");
        // The desktop asks for no camera permission.
        CameraCapture.StartCameraPermissionNotifier = () => { };
        CameraSelect.SetLocalSelectedContextType = SelectLocalContext;
    }

    /// <summary>The video-capture links' sessions: the current online session while its call runs.</summary>
    private static IReadOnlyList<WorkspaceSession> LinkedSessions()
    {
        var session = Selvio.wsSesMngr?.currentSession;
        return session != null && session.IsOnlineSession() && InitializationManager._isCall ? new[] { session } : Array.Empty<WorkspaceSession>();
    }

    /// <summary>Selects (and focuses) this device's context of a type and meta value, with this device as provider.</summary>
    public static void SelectLocalContext(WorkspaceContextManager manager, ContextType type, int metaValue)
    {
        if (type == ContextType.None)
        {
            manager.selectedContextId = 0;
            manager.focusedContext = null;
            WorkspaceContextEvents.RaiseContextChanged(null);
            return;
        }
        long device = InitializationManager._deviceId;
        long value = type == ContextType.Camera ? CameraMetaValue(metaValue) : metaValue;
        long id = ContextIdentity((long)type == (long)ContextType.Camera ? value + 200 : (long)type, device);
        var context = manager.FindOrCreateContext(id, device, type, value, ContextMode.Sharing);
        manager.selectedContextId = id;
        manager.FocusContext(id);
        manager.ModifyContextProvider(device, false);
        WorkspaceContextEvents.RaiseContextChanged(context);
    }

    /// <summary>The meta value of the camera list entry the selection names (by index; the stored camera for 0).</summary>
    private static long CameraMetaValue(int index)
    {
        var list = CameraClassQOV.GetCameraIdentifiers();
        var stored = Settings.instance?.videoSettings?.selectedCameraName;
        var entry = list.FirstOrDefault(c => c.description == stored) ?? CameraClassQOV.GetCameraByIndex(list, index);
        return entry?.metavalue ?? 0;
    }

    /// <summary>The first 8 bytes (little-endian) of SHA-1 over the two little-endian values; 0 for a value of 0.</summary>
    public static long ContextIdentity(long value, long device)
    {
        if (value == 0) return 0;
        Span<byte> input = stackalloc byte[16];
        BitConverter.TryWriteBytes(input, value);
        BitConverter.TryWriteBytes(input[8..], device);
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(input, hash);
        return BitConverter.ToInt64(hash);
    }

    private static readonly HashSet<string> Reported = new();

    private static void NotYet(string what)
    {
        lock (Reported)
            if (Reported.Add(what)) DebugLog.Log("not built yet: " + what);
    }

    /// <summary>
    /// Stands in for the video-capture links until the shared resources hold them: the capture runs while the
    /// current session's selected context is this device's shared camera context.
    /// </summary>
    public sealed class CameraLinkStandIn : Behaviour
    {
        public CameraCapture? capture;

        protected override void OnUpdate()
        {
            if (capture == null) return;
            var manager = Selvio.wsSesMngr?.currentSession?.contextManager;
            bool wanted = manager?.SelectedContext is { contextType: ContextType.Camera, contextMode: ContextMode.Sharing } context
                && context.ownerDeviceId == InitializationManager._deviceId;
            if (capture.Owner.ActiveSelf != wanted) capture.Owner.SetActive(wanted);
        }
    }
}
