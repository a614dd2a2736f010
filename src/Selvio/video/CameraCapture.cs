using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// Turns the frames of one camera backend into the call's JPEG image stream: starts the backend from the
/// camera list, paces capture at the requested rate (slowing down when rendering lags), hands due frames to a
/// thread-pool encode, and on the main thread sends finished frames to every linked session and the local view.
/// </summary>
public partial class CameraCapture : Behaviour
{
    public const int ENCODETHREADS = 2;
    public const int COLORCHANNELS = 4;
    public const int MinimumFrameSide = 32;

    public double minimumDeltaTime;
    public double nextDynamicFpsPollTime;
    public bool pollWakeUp, pollFailed;
    public bool allowDynamicFpsFastWakeup;
    public CameraClassQOV? _wct;
    public readonly double[] lastCaptureTimes = new double[10];
    public bool firstVideoFrame = true;
    public readonly int[] oldImageFingerPrints = new int[2];
    public EncodeThreadData[] threadDatas = { new(0, 0, 0, 0, false), new(1, 0, 0, 0, false) };
    public bool saveCPUtime;
    public Texture2D? viewTexture;
    public int jpegTableSelection = 1;
    public int overrideCameraAngleTogglecode;
    public int jpegQuality = 50, jpegQualityChroma = 40;
    public int tjSubSample = 2;
    public bool bitrateControlEnabled = true;
    public bool downsampling;
    private static int _webCamReady;
    public long viewedFrameNumber;
    public ImageQualityModel currentImageQuality = new();
    public ImageZoomModel currentImageZoom = new();
    public static float arZoom = 1;
    public float brightnessFactor = 1, contrastFactor = 1;
    public bool enableNoiseFilters = true, doubleImpulseFilter;

    private static double _clockStart = double.NaN;

    /// <summary>The backend has delivered its first frame.</summary>
    public static bool webCamReady
    {
        get => Interlocked.CompareExchange(ref _webCamReady, 0, 0) != 0;
        set => Interlocked.Exchange(ref _webCamReady, value ? 1 : 0);
    }

    // ------------------------------------------------------------------ hooks connected by the capture wiring

    /// <summary>The torch state a new backend starts with.</summary>
    private static bool InitialTorchState() => TorchManager.instance?.torchState ?? false;

    // ------------------------------------------------------------------ clock

    /// <summary>The camera clock in ms: the host's monotonic clock (the manual clock in tests).</summary>
    public static double CameraMillis()
    {
        double now = Time.Clock.Seconds;
        if (double.IsNaN(_clockStart)) _clockStart = now;
        return (now - _clockStart) * 1000.0;
    }

    // ------------------------------------------------------------------ creation and activation

    protected override void OnCreate()
    {
        CameraMillis();
        ImageQualityActivity.ImageQualityModelAnnouncement += SetImageQualityProfile;
        ImageZoomActivity.ImageZoomModelAnnouncement += SetImageZoomLevel;
    }

    /// <summary>1000 / requested rate; on a low-performance device the profiles above Low stretch it by their state number.</summary>
    public double DefaultMinimumDeltaTime()
    {
        double interval = 1000.0 / InitializationManager._requestedCameraFPS;
        var advanced = Settings.instance?.videoSettings?.advancedVideoSettings;
        if (advanced?.lowPerformanceDevice == true && (int)currentImageQuality.state >= 1) interval *= (int)currentImageQuality.state;
        return interval;
    }

    protected override void OnActivate()
    {
        SharedResourceManager.resetVideoSystem = false;
        minimumDeltaTime = DefaultMinimumDeltaTime();
        viewTexture ??= new Texture2D(4, 4) { Name = "Camera view" };
        if (!webCamReady || _wct == null) StartRoutine(CreateAndStartCamera());
        threadDatas = new EncodeThreadData[] { new(0, 0, 0, 0, false), new(1, 0, 0, 0, false) };
        double now = CameraMillis();
        Array.Fill(lastCaptureTimes, now);
        allowDynamicFpsFastWakeup = true;
        StartRoutine(CaptureLoop());
        viewedFrameNumber = 0;
    }

    protected override void OnDeactivate()
    {
        firstVideoFrame = true;
        viewTexture?.Dispose();
        viewTexture = null;
        var backend = _wct;
        try
        {
            backend?.Stop();
        }
        catch (Exception)
        {
            // The backend is disposed anyway.
        }
        webCamReady = false;
        backend?.Dispose();
        _wct = null;
        var buffers = threadDatas;
        var spin = new SpinWait();
        while (buffers.Any(b => b.bufferStatus is BufferStatus.BUFFER_BUSY or BufferStatus.BUFFER_DECODING)) spin.SpinOnce();
        foreach (var b in buffers) FreeWorkBuffers(b);
    }

    protected override void OnDestroyed()
    {
        ImageQualityActivity.ImageQualityModelAnnouncement -= SetImageQualityProfile;
        ImageZoomActivity.ImageZoomModelAnnouncement -= SetImageZoomLevel;
        _wct?.Dispose();
        _wct = null;
    }

    protected override void OnApplicationPause(bool paused) => CameraStopOnPause(paused);

    public void CameraStopOnPause(bool paused) => _wct?.ApplicationPause(paused);

    // ------------------------------------------------------------------ buffers

    /// <summary>(Re)allocates both native blocks of a buffer: width x height x 4 + 2 x width bytes each, 16-byte aligned.</summary>
    public static void AllocWorkBuffers(EncodeThreadData tdata, int newW, int newH)
    {
        FreeWorkBuffers(tdata);
        int size = checked(newW * newH * COLORCHANNELS + newW * 2);
        tdata.inputBuffer = QovClib.QOV_AlignedAlloc((ulong)size);
        tdata.workBuffer = QovClib.QOV_AlignedAlloc((ulong)size);
        if (tdata.inputBuffer == 0 || tdata.workBuffer == 0)
        {
            FreeWorkBuffers(tdata);
            throw new OutOfMemoryException($"no native work buffers for a {newW}x{newH} frame");
        }
        tdata.allocatedBufferSizes = size;
    }

    internal static void FreeWorkBuffers(EncodeThreadData tdata)
    {
        if (tdata.inputBuffer != 0) QovClib.QOV_AlignedFree(tdata.inputBuffer);
        if (tdata.workBuffer != 0) QovClib.QOV_AlignedFree(tdata.workBuffer);
        tdata.inputBuffer = tdata.workBuffer = 0;
        tdata.allocatedBufferSizes = 0;
    }

    // ------------------------------------------------------------------ questions of others

    public void SetTorchState(bool enabled) => _wct?.SetTorchState(enabled);

    public bool IsAndroidTorchAvailable() => _wct is CameraClassQOV_AndroidCamera2 && webCamReady;

    public Type? GetCameraType() => _wct?.GetType();

    private static WorkspaceSession? CurrentSession => Selvio.wsSesMngr?.currentSession;

    private static WorkspaceContextManager? ContextManager => CurrentSession?.contextManager;

    /// <summary>True when the focused context is paused, and also when nothing is focused or there is no session.</summary>
    private static bool FocusedContextPaused() => ContextManager?.isFocusedContextPaused ?? true;

    // ------------------------------------------------------------------ camera start

    private IEnumerator CreateAndStartCamera()
    {
        var videoSettings = Settings.instance?.videoSettings;
        var list = CameraClassQOV.GetCameraIdentifiers();
        var entry = CameraClassQOV.GetCameraByIndex(list, videoSettings?.ScanNamesForIndex() ?? 0);
        // The selected context shows the disabled state while the placeholder camera runs.
        var share = ContextManager?.SelectedContext as CameraContextShare;
        if (!CameraClassQOV.HasCameraPermission() && entry?.cameraClassType != typeof(CameraClassQOV_USBWebcam))
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("No Camera permissions...", 554881336), 2f, false);
            var stored = videoSettings?.selectedCameraName;
            if (!string.IsNullOrEmpty(stored) && stored != CameraClassQOV.CAMERA_DISABLED) StartCameraPermissionNotifier?.Invoke();
            entry = CameraClassQOV.GetDisabledCamera(list);
            share?.SetDisabledCameraState();
        }
        if (entry == null) yield break;
        if (entry.cameraClassType != typeof(CameraClassQOV_DummyCamera)) share?.ClearDisabledCameraState();

        float fps = InitializationManager._requestedCameraFPS;
        var backend = CameraClassQOV.GetCameraClassWithIdentifier(entry, currentImageQuality.desiredCameraWidth,
            currentImageQuality.desiredCameraHeight, (int)fps, InitialTorchState());
        _wct = backend;
        while (backend.waitCameraOpen) yield return null;
        if (!backend.cameraInitialized)
        {
            backend.CheckAndPrintError();
            backend.Dispose();
            _wct = null;
            yield break;
        }
        try
        {
            backend.requestedFPS = fps;
        }
        catch (Exception)
        {
            // A backend that cannot take the rate runs at its own.
        }
        try
        {
            backend.Play();
        }
        catch (Exception)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Unable to access camera of your device", 1757680611), 5f, true);
            yield break;
        }
        while (!backend.didUpdateThisFrame) yield return null;
        // Some devices share one audio-video session: the microphone resynchronises with the camera running.
        MicrophoneCapture.CameraInit();
        webCamReady = true;
    }

    /// <summary>Starts asking for the camera permission (the permission manager of the device integration).</summary>
    public static Action? StartCameraPermissionNotifier;

    // ------------------------------------------------------------------ pacing

    private IEnumerator CaptureLoop()
    {
        while (!webCamReady || _wct == null || _wct.waitCameraOpen) yield return null;
        if (_wct is CameraClassQOV_AndroidCamera2)
        {
            _wct.CallFrame();
            yield return null;
        }
        while (true)
        {
            CaptureStep();
            if (_wct is { } backend && TakeFrame is { } take)
            {
                TakeFrame = null;
                backend.CallFrame();
                while (!backend.didUpdateThisFrame)
                {
                    if (pollWakeUp) pollFailed = true;
                    pollWakeUp = false;
                    backend.CallFrame();
                    yield return null;
                }
                RecordCapture();
                HandOver(take);
            }
            SlowDown();
            yield return null;
        }
    }

    /// <summary>The buffer index the current step is to fill once the backend reports its frame.</summary>
    private int? TakeFrame;

    /// <summary>Steps 2 to 5 of a capture step: pause follow-up, free buffer and due test.</summary>
    private void CaptureStep()
    {
        var backend = _wct;
        if (backend == null) return;
        bool paused = FocusedContextPaused();
        if (paused && backend.isPlaying) backend.Pause();
        else if (!paused && !backend.isPlaying) backend.Play();

        int free = FreeBuffer();
        if (free < 0 || ContextManager == null || ContextManager.CurrentContextType != ContextType.Camera || !CaptureDue(backend, CameraMillis()))
        {
            if (pollWakeUp) pollFailed = true;
            pollWakeUp = false;
            allowDynamicFpsFastWakeup = false;
            return;
        }
        allowDynamicFpsFastWakeup = true;
        TakeFrame = free;
    }

    private int FreeBuffer()
    {
        if (threadDatas[0].bufferStatus == BufferStatus.BUFFER_FREE) return 0;
        if (!saveCPUtime && threadDatas[1].bufferStatus == BufferStatus.BUFFER_FREE) return 1;
        return -1;
    }

    /// <summary>Records the capture time (newest first) and the next time a speculative poll may wake the loop.</summary>
    public void RecordCapture()
    {
        double now = CameraMillis();
        Array.Copy(lastCaptureTimes, 0, lastCaptureTimes, 1, lastCaptureTimes.Length - 1);
        lastCaptureTimes[0] = now;
        if (pollFailed)
        {
            Array.Fill(lastCaptureTimes, now);
            pollWakeUp = false;
            pollFailed = false;
        }
        double next = double.MaxValue;
        for (int i = 0; i < lastCaptureTimes.Length; i++) next = Math.Min(next, lastCaptureTimes[i] + minimumDeltaTime * (i + 1));
        nextDynamicFpsPollTime = next;
    }

    private void HandOver(int bufferIndex)
    {
        if (firstVideoFrame)
        {
            firstVideoFrame = false;
            return;
        }
        if (ContextManager?.SelectedContext is not { paused: false }) return;
        threadDatas[bufferIndex].bufferStatus = BufferStatus.BUFFER_BUSY;
        CopyImageFromCameraAndStartProcessing(bufferIndex);
        _wct?.CallFrame();
    }

    /// <summary>Slows capture down by the measured rendering rate; a single buffer whenever it slows at all.</summary>
    public void SlowDown() => SlowDown(DynamicFps.renderingMedianFPS, InitializationManager._requestedCameraFPS);

    public void SlowDown(float renderingFps, float requestedFps)
    {
        double baseInterval = DefaultMinimumDeltaTime();
        saveCPUtime = true;
        if (renderingFps < 1) minimumDeltaTime = baseInterval * 20;
        else if (renderingFps < requestedFps / 16) minimumDeltaTime = baseInterval * 16;
        else if (renderingFps < requestedFps / 8) minimumDeltaTime = baseInterval * 8;
        else if (renderingFps < requestedFps / 4) minimumDeltaTime = baseInterval * 4;
        else if (renderingFps < requestedFps / 2) minimumDeltaTime = baseInterval * 2;
        else
        {
            saveCPUtime = false;
            minimumDeltaTime = baseInterval;
        }
    }

    /// <summary>Due when, for some i of the last ten captures (newest first), i + 1 intervals have passed since it.</summary>
    public bool IsCaptureTime(double now)
    {
        for (int i = 0; i < lastCaptureTimes.Length; i++)
            if (now - lastCaptureTimes[i] >= minimumDeltaTime * (i + 1)) return true;
        return false;
    }

    /// <summary>The frame loop's early-wake question; also how finished encodes reach the main thread between frames.</summary>
    /// <summary>
    /// The due test, and a camera's sample that is waiting is taken up to a quarter interval early: a camera that
    /// delivers at the requested rate is then captured as its sample arrives, not up to an interval later when
    /// the rate test comes round. The last ten captures must still span ten intervals less that quarter, so a
    /// faster camera stays held to the rate.
    /// </summary>
    public bool CaptureDue(CameraClassQOV backend, double now)
    {
        if (IsCaptureTime(now)) return true;
        if (backend is not PolledRgbaCamera || !backend.didUpdateThisFrame) return false;
        double early = minimumDeltaTime / 4;
        return now - lastCaptureTimes[0] >= minimumDeltaTime - early
            && now - lastCaptureTimes[^1] >= minimumDeltaTime * lastCaptureTimes.Length - early;
    }

    public virtual bool AllowPeekForFrameInBuffer()
    {
        if (webCamReady) PollImageCompression();
        var backend = _wct;
        if (backend == null || !backend.isPlaying || FreeBuffer() < 0) return false;
        double now = CameraMillis();
        bool due = CaptureDue(backend, now);
        if (backend.didUpdateThisFrame && allowDynamicFpsFastWakeup && due) return true;
        if (!allowDynamicFpsFastWakeup || !due) return false;
        if (!(now >= nextDynamicFpsPollTime)) return false;
        pollWakeUp = true;
        nextDynamicFpsPollTime = now + minimumDeltaTime / 3;
        return true;
    }

    // ------------------------------------------------------------------ hand-off

    private void CopyImageFromCameraAndStartProcessing(int bufferIndex)
    {
        var tdata = threadDatas[bufferIndex];
        var backend = _wct!;
        // A backend that knows when its frame was taken stamps the buffer in the copy; the others' frames are
        // as old as the copy.
        tdata.captureTime = 0;
        if (!backend.GetPixels32(tdata) || tdata.rawWidth < MinimumFrameSide || tdata.rawHeight < MinimumFrameSide)
        {
            tdata.bufferStatus = BufferStatus.BUFFER_FREE;
            return;
        }
        if (backend is not (CameraClassQOV_DesktopCamera or CameraClassQOV_DesktopCamera_OSX) && CheckDuplicate(GetSimpleImageHash(tdata)))
        {
            tdata.bufferStatus = BufferStatus.BUFFER_FREE;
            return;
        }
        if (tdata.captureTime == 0) tdata.captureTime = UnixTime.GenerateCorrectedTimestamp();
        tdata.cameraAngle = backend.videoRotationAngle;
        tdata.verticalFlip = backend.videoVerticallyMirrored;
        tdata.frameNumber = NextImageFrameNumber();
        tdata.bufferIndex = bufferIndex;
        tdata.cameraTracking = backend.GetImageTrackingPose();
        var buffers = threadDatas;
        ThreadPool.UnsafeQueueUserWorkItem(_ => EncodeThreadFunc(tdata, buffers), null);
    }

    /// <summary>The current session's next image frame number.</summary>
    private static long NextImageFrameNumber() => CurrentSession?.IncreaseImageFrameNumber() ?? 0;

    /// <summary>A frame equal to the previous one but not to the one before is dropped: of a run, only the second goes.</summary>
    public bool CheckDuplicate(int hash)
    {
        bool duplicate = hash == oldImageFingerPrints[1] && hash != oldImageFingerPrints[0];
        oldImageFingerPrints[0] = oldImageFingerPrints[1];
        oldImageFingerPrints[1] = hash;
        return duplicate;
    }

    /// <summary>A weighted sum of 250 sampled pixels (red, green, blue) of the frame.</summary>
    public static unsafe int GetSimpleImageHash(EncodeThreadData tdata)
    {
        if (tdata.inputBufferManaged != null && tdata.ManagedInputAligned())
            fixed (byte* p = tdata.inputBufferManaged) return HashOf(p, tdata.rawWidth, tdata.rawHeight);
        if (tdata.inputBufferManaged == null && tdata.allocatedBufferSizes < 1) return 0;
        if (tdata.inputBuffer == 0) return 0;
        return HashOf((byte*)tdata.inputBuffer, tdata.rawWidth, tdata.rawHeight);
    }

    private static unsafe int HashOf(byte* p, int width, int height)
    {
        float step = (width * height - 1) / 250f;
        int sum = 0;
        unchecked
        {
            for (int k = 0; k < 250; k++)
            {
                int pos = (int)(step * (4 * k));
                sum += (k + 1) * p[pos] + (k + 5) * p[pos + 1] + (k + 10) * p[pos + 2];
            }
        }
        return sum;
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnUpdate()
    {
        var video = Settings.instance?.videoSettings;
        if (video != null)
        {
            brightnessFactor = video.imageBrightness * 4 - 200;
            contrastFactor = (video.imageContrast * 2 - 100) / 100f + 1;
            enableNoiseFilters = video.impulseNoiseFilter;
        }
        if (SharedResourceManager.resetVideoSystem) SharedResourceManager.instance?.ResetVideoCapture();
        if (webCamReady) PollImageCompression();
        _wct?.CheckAndPrintError();
    }

    // ------------------------------------------------------------------ quality and zoom

    public void SetImageQualityProfile(ImageQualityModel received)
    {
        if (received.state == currentImageQuality.state)
        {
            currentImageQuality = received;
            return;
        }
        currentImageQuality = received;
        jpegQuality = received.initialJpegQuality;
        SharedResourceManager.resetVideoSystem = true;
    }

    public void SetImageZoomLevel(ImageZoomModel received)
    {
        if (received.state != currentImageZoom.state) jpegQuality = currentImageQuality.initialJpegQuality;
        currentImageZoom = received;
        arZoom = received.zoomFactor;
    }
}
