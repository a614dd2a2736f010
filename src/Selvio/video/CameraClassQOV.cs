using Engine;
using Engine.Video;

/// <summary>
/// The camera backend contract every camera source fills for the capture pipeline, and the ordered camera list
/// that the selection, the settings' camera drop-down, the stored camera name and the camera contexts use.
/// </summary>
public abstract class CameraClassQOV : IDisposable
{
    public const string CAMERA_DISABLED = "Camera disabled";
    public const string CAMERA_USB_PREFIX = "USB:";
    public const string AR_CAMERA_NAME_PREFIX = "AR Camera";

    /// <summary>Meta values of the desktop build's own entries (the list of a phone has neither).</summary>
    public const int PIPELINE_METAVALUE = 90, DESKTOP_METAVALUE = 91;

    /// <summary>An error the backend wants shown; the pipeline shows it once and clears it.</summary>
    public volatile string errorMessage = "";

    private int _waitCameraOpen, _cameraInitialized;

    /// <summary>The backend is still opening its device on its own thread.</summary>
    public bool waitCameraOpen
    {
        get => Interlocked.CompareExchange(ref _waitCameraOpen, 0, 0) != 0;
        set => Interlocked.Exchange(ref _waitCameraOpen, value ? 1 : 0);
    }

    /// <summary>The opening succeeded; read once <see cref="waitCameraOpen"/> is clear.</summary>
    public bool cameraInitialized
    {
        get => Interlocked.CompareExchange(ref _cameraInitialized, 0, 0) != 0;
        set => Interlocked.Exchange(ref _cameraInitialized, value ? 1 : 0);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the device, threads and native buffers.</summary>
    protected virtual void Dispose(bool disposing) { }

    /// <summary>A new frame can be read by <see cref="GetPixels32"/> since the last <see cref="CallFrame"/>.</summary>
    public abstract bool didUpdateThisFrame { get; }
    public abstract int videoRotationAngle { get; }
    public abstract bool videoVerticallyMirrored { get; }
    public abstract bool isPlaying { get; }
    public abstract int width { get; }
    public abstract int height { get; }
    public abstract float requestedFPS { get; set; }

    /// <summary>
    /// Copies the newest frame into the encode buffer: its size, and RGBA pixels (bottom row first, rows
    /// packed) in <see cref="EncodeThreadData.inputBuffer"/> or in <see cref="EncodeThreadData.inputBufferManaged"/>.
    /// </summary>
    public abstract bool GetPixels32(EncodeThreadData tdata);

    public abstract CameraPose GetImageTrackingPose();
    public abstract void Pause();
    public abstract void Stop();
    public abstract void Play();
    public abstract void CallFrame();

    public virtual void SetTorchState(bool enabled) { }

    public virtual void ApplicationPause(bool paused) { }

    public void CheckAndPrintError()
    {
        var message = errorMessage;
        if (string.IsNullOrEmpty(message)) return;
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(message), 5f, true);
        errorMessage = "";
    }

    /// <summary>Makes sure the buffer's native blocks hold a frame of this size.</summary>
    protected static void EnsureWorkBuffers(EncodeThreadData tdata, int width, int height)
    {
        if (tdata.allocatedBufferSizes < width * height * 4 || tdata.inputBuffer == 0)
            CameraCapture.AllocWorkBuffers(tdata, width, height);
    }

    /// <summary>Copies a packed RGBA frame into the buffer's input block (allocating it when too small).</summary>
    protected static unsafe void CopyToInput(EncodeThreadData tdata, byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba) CopyToInput(tdata, (nint)p, width, height);
    }

    /// <summary>The same from native memory of width x height RGBA pixels.</summary>
    protected static void CopyToInput(EncodeThreadData tdata, nint rgba, int width, int height)
    {
        EnsureWorkBuffers(tdata, width, height);
        QovClib.QOV_memcpy(tdata.inputBuffer, rgba, (ulong)width * (ulong)height * 4);
        tdata.rawWidth = width;
        tdata.rawHeight = height;
    }

    /// <summary>A 640 x 480 opaque black frame: what a backend shows before its first frame.</summary>
    protected static byte[] BlackFrame(int width, int height)
    {
        var black = new byte[width * height * 4];
        for (int i = 3; i < black.Length; i += 4) black[i] = 255;
        return black;
    }

    // ------------------------------------------------------------------ platform services the list asks

    /// <summary>Whether the camera permission is held (Android asks at run time; the desktop has no such permission).</summary>
    public static Func<bool> HasCameraPermission { get => Hook.Wired(_hasCameraPermission, nameof(CameraClassQOV)); set => _hasCameraPermission = value; }
    private static Func<bool>? _hasCameraPermission;

    /// <summary>
    /// Told by a backend's own thread that a camera sample has just arrived: the frame loop, asleep between
    /// frames, then asks at once whether to capture it instead of at its next poll.
    /// </summary>
    public static Action? FrameArrived;

    /// <summary>The AR availability test of the AR helper; may throw, which leaves the AR entry out.</summary>
    public static Func<bool> ARSystemAvailable { get => Hook.Wired(_arSystemAvailable, nameof(CameraClassQOV)); set => _arSystemAvailable = value; }
    private static Func<bool>? _arSystemAvailable;

    /// <summary>Whether the desktop build offers its camera pipeline and desktop capture entries.</summary>
    public static bool IsDesktopBuild => Application.Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor
        or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;

    /// <summary>
    /// The engine's webcam devices, or null when the settings are not initialised, the camera permission is
    /// missing (not asked on the Windows Store platforms) or the engine list is switched off.
    /// </summary>
    public static WebCamDevice[]? PermissionSafeEngineCameraList
    {
        get
        {
            var settings = Settings.instance;
            if (settings == null || !settings.initialized) return null;
            if (!HasCameraPermission() && !Settings.isUwp) return null;
            if (settings.videoSettings?.advancedVideoSettings?.disableEngineCameraList == true) return null;
            return WebCams.devices;
        }
    }

    // ------------------------------------------------------------------ the camera list

    /// <summary>Builds the ordered camera list; rebuilt on every call.</summary>
    public static CameraIdentifier[] GetCameraIdentifiers()
    {
        var list = new List<CameraIdentifier>();
        var engineCameras = PermissionSafeEngineCameraList;
        if (engineCameras != null)
        {
            try
            {
                if (ARSystemAvailable())
                    list.Add(new CameraIdentifier(AR_CAMERA_NAME_PREFIX, "AR Camera (beta)", CameraFacing.Rear, typeof(CameraClassQOV_ARCamera), 99));
            }
            catch (Exception)
            {
                // No AR entry.
            }
            for (int i = 0; i < engineCameras.Length; i++)
            {
                var device = engineCameras[i];
                var description = "CAM" + (i + 1) + (string.IsNullOrEmpty(device.name) ? " (name unavailable)" : " " + device.name);
                bool rearName = device.name.Contains("rear", StringComparison.OrdinalIgnoreCase) || device.name.Contains("back", StringComparison.OrdinalIgnoreCase);
                var facing = !rearName && device.isFrontFacing ? CameraFacing.Front : CameraFacing.Rear;
                list.Add(new CameraIdentifier(device.name, description, facing, typeof(CameraClassQOV_EngineWebcam), 10 + i));
            }
        }
        int usbCount = 0;
        if (HasCameraPermission())
        {
            var usb = LibUVC.GetCameraDevices();
            usbCount = usb.Length;
            for (int i = 0; i < usb.Length; i++)
                list.Add(new CameraIdentifier(usb[i], CAMERA_USB_PREFIX + usb[i], CameraFacing.External, typeof(CameraClassQOV_USBWebcam), 50 + i));
        }
        var camera2 = CameraClassQOV_AndroidCamera2.getCamera2Devices();
        for (int i = 0; i < camera2.Count; i++)
        {
            camera2[i].metavalue = 50 + usbCount + i;
            list.Add(camera2[i]);
        }
        if (IsDesktopBuild)
        {
            if (CameraClassQOV_GStreamer.TestGStreamerLibPresent())
                list.Add(new CameraIdentifier("pipeline", "Camera pipeline", CameraFacing.Rear, typeof(CameraClassQOV_GStreamer), PIPELINE_METAVALUE));
            if (CameraClassQOV_DesktopCamera.CaptureAvailable())
                list.Add(new CameraIdentifier("desktop", "Desktop", CameraFacing.Rear, typeof(CameraClassQOV_DesktopCamera), DESKTOP_METAVALUE));
        }
        list.Add(new CameraIdentifier(CAMERA_DISABLED, CAMERA_DISABLED, CameraFacing.Front, typeof(CameraClassQOV_DummyCamera), 0));
        return list.ToArray();
    }

    public static CameraIdentifier? GetCameraByIndex(CameraIdentifier[] camlist, int index)
    {
        if (index < 0 || camlist.Length == 0) return null;
        return index < camlist.Length ? camlist[index] : camlist[0];
    }

    private static bool IsDummy(CameraIdentifier c) => c.cameraClassType == typeof(CameraClassQOV_DummyCamera);

    private static bool IsNamedRear(CameraIdentifier c) => c.facing == CameraFacing.Rear && !string.IsNullOrEmpty(c.name);

    public static CameraIdentifier? GetDisabledCamera(IReadOnlyList<CameraIdentifier> camlist) => camlist.FirstOrDefault(IsDummy);

    /// <summary>The first named rear camera, else the first entry; none for an empty or dummy-only list.</summary>
    public static CameraIdentifier? GetPreferedDefaultCamera(IReadOnlyList<CameraIdentifier> camlist)
    {
        if (camlist.Count == 0 || (camlist.Count == 1 && IsDummy(camlist[0]))) return null;
        return camlist.FirstOrDefault(IsNamedRear) ?? camlist[0];
    }

    public static int GetBackCameraIndex(IReadOnlyList<CameraIdentifier> camlist)
    {
        for (int i = 0; i < camlist.Count; i++)
            if (IsNamedRear(camlist[i])) return i;
        return 0;
    }

    public static CameraIdentifier? GetExternalCamera(IReadOnlyList<CameraIdentifier> camlist)
    {
        if (camlist.Count == 0) return null;
        return camlist.FirstOrDefault(c => c.facing == CameraFacing.External) ?? GetPreferedDefaultCamera(camlist);
    }

    /// <summary>Creates a backend of the entry's class with (name, width, height, fps, initial torch).</summary>
    public static CameraClassQOV GetCameraClassWithIdentifier(CameraIdentifier camid, int width, int height, int fps, bool initialTorch)
    {
        var type = camid.cameraClassType ?? typeof(CameraClassQOV_DummyCamera);
        if (!typeof(CameraClassQOV).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a camera backend");
        return (CameraClassQOV)Activator.CreateInstance(type, camid.name, width, height, fps, initialTorch)!;
    }
}
