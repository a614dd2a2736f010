using Engine;

/// <summary>
/// Paces the main loop. The engine runs as fast as it can; at the end of every frame this component picks a
/// target rate from the application's state and sleeps what is left of the frame's budget, in small steps,
/// ending early as soon as a worker has something for the main thread. It also publishes how fast the
/// device could render, which the camera capture and the image upload use to throttle themselves.
/// </summary>
public sealed class DynamicFps : Behaviour
{
    public const int PROCESSING_SMOOTH = 3;
    public const int reportFPSeveryNframe = 10;

    // Ticks of the component's stopwatch: the host clock's seconds in 100 ns units, so the manual clock of
    // a test paces the loop exactly as the real clock does in the window.
    private const long Frequency = TimeSpan.TicksPerSecond;

    // ---- statics shared with other subsystems ----
    public static float burstTime = float.MinValue;
    public static TimeQueue capableFramesTimeQueue = new(21);
    public static float renderingMedianDeltaTime;
    public static float renderingMedianFPS;
    public static float usedFPS;

    private static int _audioRecordNoGCtime, _audioPlaybackNoGCtime, _noSleep, _networkWakeup;
    private static int _animationFpsState, _selvioInitializing = 1, _forceFastMode;

    // Signalled whenever a worker asks for an early wake, so the sleep itself ends instead of waiting for the
    // next poll between steps. Auto-reset: a stale signal costs at most one shortened sleep step.
    private static readonly AutoResetEvent WakeSignal = new(false);

    /// <summary>The microphone path asks for no collection now.</summary>
    public static bool audioRecordNoGCtime { get => Read(ref _audioRecordNoGCtime); set => Write(ref _audioRecordNoGCtime, value); }

    /// <summary>The playback path asks for no collection now.</summary>
    public static bool audioPlaybackNoGCtime { get => Read(ref _audioPlaybackNoGCtime); set => Write(ref _audioPlaybackNoGCtime, value); }

    /// <summary>A worker has a result for the main thread: end the sleep.</summary>
    public static bool noSleep
    {
        get => Read(ref _noSleep);
        set
        {
            Write(ref _noSleep, value);
            if (value) WakeSignal.Set();
        }
    }

    /// <summary>A streaming payload arrived.</summary>
    public static bool networkWakeup
    {
        get => Read(ref _networkWakeup);
        set
        {
            Write(ref _networkWakeup, value);
            if (value) WakeSignal.Set();
        }
    }

    /// <summary>The loop is in its fast branch.</summary>
    public static bool animationFpsState { get => Read(ref _animationFpsState); set => Write(ref _animationFpsState, value); }

    /// <summary>Start-up is still running; the first successful login clears it.</summary>
    public static bool SelvioInitializing { get => Read(ref _selvioInitializing); set => Write(ref _selvioInitializing, value); }

    /// <summary>Hold the fast rate (while the keypad is shown).</summary>
    public static bool forceFastMode { get => Read(ref _forceFastMode); set => Write(ref _forceFastMode, value); }

    // ---- instance state ----
    public float mouseMoveTime = float.MinValue;
    public float recoverTime = 4;
    public bool paused;
    public long lastFrameStart, processingTimeStamp, lastFpsEstimateStart;
    public readonly float[] lastProcessingTook = new float[PROCESSING_SMOOTH];
    private readonly float[] _lastProcessingTookSorted = new float[PROCESSING_SMOOTH];
    public int reportCounter;
    public bool GCworkLeft = true;

    /// <summary>Last among the late steps: the sleep closes the frame's logic.</summary>
    public override int ExecutionOrder => int.MaxValue;

    /// <summary>The running pacer, for a host that paces from its own end of frame.</summary>
    public static DynamicFps? instance;

    /// <summary>
    /// Set once a host calls <see cref="PaceEndOfFrame"/> after drawing; the pacer then leaves its late step
    /// alone, so a woken frame is drawn before the next sleep rather than after it.
    /// </summary>
    public static bool hostPaced;

    /// <summary>The host's end of frame: paces and answers true, or false when no pacer runs.</summary>
    public static bool PaceEndOfFrame()
    {
        hostPaced = true;
        var pacer = instance;
        if (pacer == null || !pacer.IsActiveAndEnabled) return false;
        pacer.PaceFrame();
        return true;
    }

    /// <summary>Ends the current sleep (any thread): finished work is waiting for the loop's wake question.</summary>
    public static void FrameArrived() => WakeSignal.Set();

    /// <summary>Keeps the loop at the fast rate for <see cref="recoverTime"/> from now.</summary>
    public static void SpeedBurst() => burstTime = (float)Time.Now;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        lastFrameStart = processingTimeStamp = lastFpsEstimateStart = Ticks();
        capableFramesTimeQueue = new TimeQueue(21);
        burstTime = mouseMoveTime = (float)Time.Now;
        IncrementalCollection.timeSliceMillis = 1;
    }

    protected override void OnApplicationPause(bool pausing)
    {
        if (!pausing) burstTime = (float)Time.Now;
    }

    protected override void OnLateUpdate()
    {
        if (!hostPaced) PaceFrame();
    }

    /// <summary>The per-frame step: statistics, the target rate, the sleep.</summary>
    private void PaceFrame()
    {
        lastFrameStart = Ticks();
        var now = (float)Time.Now;
        if (PacingInput.AnyMouseButtonHeld() || PacingInput.ScrollWheelMoved() || PacingInput.AnyKeyHeld()) burstTime = now;
        if (PacingInput.HasFocus() && PacingInput.PointerMoved()) mouseMoveTime = now;
        SetFPS();
        EstimateActualFPS();
        if (animationFpsState || SelvioInitializing || PacingInput.OnScreenKeyboardVisible()) burstTime = now;

        if (now - burstTime < recoverTime || forceFastMode)
        {
            animationFpsState = true;
            DoSleep(InitializationManager.frameRateCap);
            animationFpsState = false;
            processingTimeStamp = Ticks();
            ClearWakeFlags();
            return;
        }

        animationFpsState = false;
        if (FastWake())
        {
            ClearWakeFlags();
            processingTimeStamp = Ticks();
            return;
        }
        ClearWakeFlags();
        DoSleep(TargetFrameRate(now));
        processingTimeStamp = Ticks();
    }

    /// <summary>The slow-branch target: providing the view, then call or pointer, editor, virtual mouse, idle.</summary>
    private int TargetFrameRate(float now)
    {
        if (ProvidesContext() && !paused) return InitializationManager.frameRateVideoSender;
        if (InitializationManager._isCall || now - mouseMoveTime < recoverTime) return InitializationManager.frameRatePowerSaveCall;
        if (Application.IsEditor) return InitializationManager.frameRatePowerSaveEditor;
        if (Settings.instance?.userSettings?.virtualMouse == true) return InitializationManager.frameRateCap;
        return InitializationManager.frameRatePowerSave;
    }

    private void DoSleep(int targetFps)
    {
        if (ArHelper.arInited)
        {
            // The AR camera paces the frames.
            IncrementalCollection.timeSliceMillis = 3;
            return;
        }
        Application.TargetFrameRate = InitializationManager.frameRateEngineSkipSleep;
        var t = GetMedianProcessingTime((lastFrameStart - processingTimeStamp) / (float)Frequency);
        GCworkLeft = true;
        var lowPerformance = Settings.instance?.videoSettings?.advancedVideoSettings?.lowPerformanceDevice == true;
        var period = targetFps > InitializationManager.lowPerformanceFrameRateCap && lowPerformance
            ? 1.0 / InitializationManager.lowPerformanceFrameRateCap
            : 1.0 / Math.Min(targetFps, InitializationManager.frameRateCap);
        var a = period - t + 0.0005;
        var b = a - 0.006;
        var c = a - 0.002;
        // Sleeps end early on the wake signal; only work that is polled (a camera or screen being sent, a
        // picture being decoded) needs short steps. An idle loop sleeps in one piece, to half a millisecond
        // past c, where the 1 ms steps would end on average: in a window every sleep also pumps the display
        // connection, and at the fast rate the steps were most of the idle loop's cost.
        var polled = PolledWork();
        // Input that arrived while sleeping is handled now: a press shows in the next frame, not a paced one later.
        while (SinceFrameStart() < a && !FastWake() && !PacingInput.InputWaiting())
        {
            var elapsed = SinceFrameStart();
            // Whole milliseconds, at least one: a clock that waits in whole milliseconds would otherwise be
            // asked for less than one near c and spin until it.
            if (!polled && elapsed < c) GCSleep(Math.Max(1, Math.Round((c + 0.0005 - elapsed) * 1000)) / 1000);
            else if (elapsed < b) GCSleep(0.004);
            else if (elapsed < c) GCSleep(0.001);
            else break;
        }
    }

    /// <summary>
    /// Whether something finishes without signalling the wake and must be polled while sleeping: a running camera
    /// or screen capture being sent, or pictures coming in to be decoded (a call, or any session with others in
    /// it). Neither is under way logged in and idle: this device then provides its own idle session's view, with
    /// no capture running and nobody to send it pictures, and sleeps in one piece.
    /// </summary>
    private bool PolledWork()
    {
        var shared = SharedResourceManager.instance;
        var capturing = shared?.cameraCapture is { IsActiveAndEnabled: true } || shared?.screenCapture is { IsActiveAndEnabled: true };
        var session = Selvio.wsSesMngr?.currentSession;
        return (capturing && !paused && ProvidesContext()) || InitializationManager._isCall
               || (session is { sessionid: not 0 } && session.onlineResources?.getImage != null);
    }

    private void GCSleep(double seconds)
    {
        if (IncrementalCollection.isIncremental && GCworkLeft && !audioRecordNoGCtime && !audioPlaybackNoGCtime && seconds > 0.001)
        {
            IncrementalCollection.runSlice(Math.Min((int)(seconds * 1000), 4));
            GCworkLeft = false;
            return;
        }
        Time.Clock.Sleep(seconds, WakeSignal);
    }

    /// <summary>Whether to stop sleeping. Polling here is also how finished work reaches the main thread.</summary>
    private bool FastWake()
    {
        if (animationFpsState) return false;
        var shared = SharedResourceManager.instance;
        var providing = !paused && ProvidesContext();
        if (shared?.cameraCapture is { IsActiveAndEnabled: true } camera && providing) return camera.AllowPeekForFrameInBuffer();
        if (shared?.screenCapture is { IsActiveAndEnabled: true } screen && providing) return screen.CheckEncodeResult();
        var decoded = Selvio.wsSesMngr?.currentSession?.onlineResources?.getImage is { } image && image.CheckVideoDecoderFinished();
        if (noSleep) return true;
        return decoded || networkWakeup;
    }

    private static bool ProvidesContext() => Selvio.wsSesMngr?.currentSession?.contextManager?.isContextProvider() == true;

    private void SetFPS()
    {
        var millis = (long)((lastFrameStart - processingTimeStamp) / (double)Frequency * 1000);
        capableFramesTimeQueue.Enqueue(millis);
        renderingMedianDeltaTime = capableFramesTimeQueue.GetFloatAverage();
        renderingMedianFPS = renderingMedianDeltaTime > 0 ? 1000f / renderingMedianDeltaTime : 1000f;
    }

    private void EstimateActualFPS()
    {
        if (++reportCounter < reportFPSeveryNframe) return;
        var seconds = (lastFrameStart - lastFpsEstimateStart) / (double)Frequency;
        if (seconds > 0) usedFPS = (float)(reportFPSeveryNframe / seconds);
        lastFpsEstimateStart = lastFrameStart;
        reportCounter = 0;
    }

    /// <summary>Median of the last three processing times, so one slow frame does not shorten the next sleep.</summary>
    public float GetMedianProcessingTime(float current)
    {
        for (var i = PROCESSING_SMOOTH - 1; i > 0; i--) lastProcessingTook[i] = lastProcessingTook[i - 1];
        lastProcessingTook[0] = current;
        Array.Copy(lastProcessingTook, _lastProcessingTookSorted, PROCESSING_SMOOTH);
        Array.Sort(_lastProcessingTookSorted);
        return _lastProcessingTookSorted[PROCESSING_SMOOTH / 2];
    }

    private static void ClearWakeFlags()
    {
        WakeSignal.Reset();
        noSleep = false;
        networkWakeup = false;
    }

    private static long Ticks() => (long)(Time.Clock.Seconds * Frequency);

    private double SinceFrameStart() => (Ticks() - lastFrameStart) / (double)Frequency;

    private static bool Read(ref int flag) => Interlocked.CompareExchange(ref flag, 0, 0) != 0;

    private static void Write(ref int flag, bool value) => Interlocked.Exchange(ref flag, value ? 1 : 0);
}
