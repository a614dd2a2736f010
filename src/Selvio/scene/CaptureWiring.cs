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
        // The capture component and its linker come with the shared resources; here it gets its neighbours.
        var capture = s.SharedResources.cameraCapture ?? throw new InvalidOperationException("the shared resources hold no camera capture");
        s.CameraCapture = capture;
        var torch = s.SharedResources.Owner.AddComponent<TorchManager>();
        torch.cameraCapture = capture;
        s.SharedResources.torchManager = torch;
        s.SharedResources.Owner.AddComponent<CameraShareLinkStandIn>();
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
        CameraCapture.SetDisabledCameraState = (context, disabled) => NotYet("the disabled-camera state of a camera context");
        CameraCapture.CameraStarted = () => NotYet("the microphone's camera start notice");
        // The desktop asks for no camera permission.
        CameraCapture.StartCameraPermissionNotifier = () => { };
        CameraSelect.SetLocalSelectedContextType = SelectLocalContext;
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
        long id = ContextTypeMethods.ContextTypeToHash(type, device, value);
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

    private static readonly HashSet<string> Reported = new();

    private static void NotYet(string what)
    {
        lock (Reported)
            if (Reported.Add(what)) DebugLog.Log("not built yet: " + what);
    }

    /// <summary>
    /// Stands in for the camera share context's own links until the contexts are built: while the current
    /// session's focused context is this device's shared camera, it holds the video-capture link (sub-resource
    /// "default") and the session's image upload link ("Unused") for (session, context id); when that ends, the
    /// camera is unlinked at once and the upload with the delayed close.
    /// </summary>
    public sealed class CameraShareLinkStandIn : Behaviour
    {
        private WorkspaceSession? _session;
        private long _contextId;

        protected override void OnUpdate()
        {
            var session = Selvio.wsSesMngr?.currentSession;
            var focused = session?.contextManager?.focusedContext;
            bool sharing = focused is { contextType: ContextType.Camera, contextMode: ContextMode.Sharing }
                && focused.ownerDeviceId == InitializationManager._deviceId;
            long contextId = sharing ? focused!.contextId : 0;
            if (_session != null && (!sharing || _session != session || _contextId != contextId)) Unlink();
            if (sharing && _session == null) Link(session!, contextId);
        }

        protected override void OnDeactivate() => Unlink();

        private void Link(WorkspaceSession session, long contextId)
        {
            _session = session;
            _contextId = contextId;
            SharedResourceManager.instance?.videoCaptureLinks?.LinkResource(session, contextId, SharedResourceManager.DefaultSubResource);
            session.onlineResources?.setImageLinks?.LinkResource(session, contextId, SharedResourceManager.UnusedSubResource);
        }

        private void Unlink()
        {
            if (_session is not { } session) return;
            _session = null;
            SharedResourceManager.instance?.videoCaptureLinks?.UnlinkResource(session, _contextId, SharedResourceManager.DefaultSubResource, true);
            session.onlineResources?.setImageLinks?.UnlinkResource(session, _contextId, SharedResourceManager.UnusedSubResource, false);
        }
    }
}
