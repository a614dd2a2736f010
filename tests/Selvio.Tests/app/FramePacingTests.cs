/*
 * Checks how long the DynamicFps component lets the loop sleep in different situations. The
 * constructor resets the statics, builds a loop, then the session, shared resource and pacer
 * components, and steps once; a test then changes one condition and counts frames against clock
 * time. Many of the pacer's inputs are static fields and hooks, so they are reset both before and
 * after a test. Nested clocks count sleeps or really wait on a handle, and nested cameras and work
 * components supply the load.
 */
using Engine;

namespace SelvioTests.app;

/// <summary>The frame pacer on the manual clock: its sleeps move the clock, so loop rates are measured exactly.</summary>
public class FramePacingTests : IDisposable
{
    /// <summary>
    /// This device's id. The view counts as provided by this device when the session's provider id
    /// equals it.
    /// </summary>
    private const long MyDevice = 4711;

    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly DynamicFps _pacer;
    private readonly WorkspaceSessionManager _sessions;

    public FramePacingTests()
    {
        SpineHarness.ResetStatics();
        ResetPacerStatics();
        // What the main scene's capture wiring connects: the cameras here may open.
        CameraClassQOV.HasCameraPermission = () => true;
        // The pacer on its own, without the main scene that connects the collection slices.
        IncrementalCollection.runSlice = IncrementalCollection.DefaultSlice;
        _loop = new EngineLoop(_clock);
        _sessions = new SceneObject("Sessions").AddComponent<WorkspaceSessionManager>();
        _sessions.currentSession!.contextManager = _sessions.currentSession.Owner.AddComponent<WorkspaceContextManager>();
        new SceneObject("Shared").AddComponent<SharedResourceManager>();
        _pacer = new SceneObject("Pacer").AddComponent<DynamicFps>();
        InitializationManager._deviceId = MyDevice;
        // One step lets the new components start before a test changes what they see.
        _loop.Step();
    }

    public void Dispose()
    {
        ResetPacerStatics();
        InitializationManager._deviceId = 0;
        SpineHarness.ResetStatics();
    }

    /// <summary>
    /// Puts the pacer's switches back to off, because they are static and one left on would change
    /// the rate in the next test.
    /// </summary>
    private static void ResetPacerStatics()
    {
        PacingInput.Reset();
        DynamicFps.SelvioInitializing = false;
        DynamicFps.forceFastMode = false;
        DynamicFps.noSleep = DynamicFps.networkWakeup = false;
        DynamicFps.audioRecordNoGCtime = DynamicFps.audioPlaybackNoGCtime = false;
        DynamicFps.hostPaced = false;
        ArHelper.arInited = false;
        InitializationManager._isCall = false;
        Application.IsEditor = false;
        // Without a settings instance the pacer uses its normal rates, not those for low
        // performance devices.
        Settings.instance = null;
    }

    /// <summary>Frames per second over <paramref name="seconds"/> of clock time.</summary>
    private double MeasureRate(double seconds)
    {
        // Divides by the time that really passed, since the last frame overshoots the requested
        // span. Idle frames of 0.249 s give 41 frames for a request of 10 s, spread over 10.209 s,
        // which is a rate of 4.02.
        var start = _clock.Seconds;
        var frames = 0;
        while (_clock.Seconds - start < seconds)
        {
            _loop.Step();
            frames++;
            // If the pacer stopped sleeping, the manual clock would stand still and this loop
            // would never end.
            Assert.True(frames < 100000, "the loop stopped sleeping");
        }
        return frames / (_clock.Seconds - start);
    }

    /// <summary>
    /// The fast period after a start lasts about four seconds, so five seconds put the loop firmly
    /// behind it.
    /// </summary>
    private void PassStartBurst() => MeasureRate(5);

    private void ProvideTheView() => _sessions.currentSession!.contextManager!.m_contextProviderDeviceid = MyDevice;

    public enum State { Idle, KeyHeld, MouseButtonHeld, Scrolling, PointerMoving, InCall, ProvidingView, ProvidingButPaused, Editor, LowPerformanceKeyHeld, Initializing, KeypadShown }

    // Each frame ends a little early (the last 2 ms of the budget are not slept), never late.
    [Theory]
    [InlineData(State.Idle, 4)]
    [InlineData(State.KeyHeld, 50)]
    [InlineData(State.MouseButtonHeld, 50)]
    [InlineData(State.Scrolling, 50)]
    [InlineData(State.PointerMoving, 10)]
    [InlineData(State.InCall, 10)]
    [InlineData(State.ProvidingView, 8)]
    [InlineData(State.ProvidingButPaused, 4)]
    [InlineData(State.Editor, 15)]
    [InlineData(State.LowPerformanceKeyHeld, 25)]
    [InlineData(State.Initializing, 50)]
    [InlineData(State.KeypadShown, 50)]
    public void The_loop_runs_at_the_rate_of_its_state(State state, int expected)
    {
        // The start burst runs at 50 frames a second whatever the state, and would hide the slower
        // rates if it were not waited out.
        PassStartBurst();
        switch (state)
        {
            case State.KeyHeld: PacingInput.AnyKeyHeld = () => true; break;
            case State.MouseButtonHeld: PacingInput.AnyMouseButtonHeld = () => true; break;
            case State.Scrolling: PacingInput.ScrollWheelMoved = () => true; break;
            case State.PointerMoving: PacingInput.PointerMoved = () => true; break;
            case State.InCall: InitializationManager._isCall = true; break;
            case State.ProvidingView: ProvideTheView(); break;
            // A paused pacer ignores that the view is provided and falls back to the idle rate of
            // 4.
            case State.ProvidingButPaused: ProvideTheView(); _pacer.paused = true; break;
            case State.Editor: Application.IsEditor = true; break;
            // Needs both parts: the flag only halves the fast rate from 50 to 25, and without a
            // held key that rate would not apply.
            case State.LowPerformanceKeyHeld: LowPerformanceDevice(); PacingInput.AnyKeyHeld = () => true; break;
            case State.Initializing: DynamicFps.SelvioInitializing = true; break;
            case State.KeypadShown: DynamicFps.forceFastMode = true; break;
        }
        var rate = MeasureRate(10);
        // The lower bound is the rate itself, because a late frame is a failure; the upper one
        // leaves room for ending early. At 50 a second the band ends at 53, so a frame may last
        // from about 18.9 to 20 ms.
        Assert.InRange(rate, expected, expected * 1.06);
    }

    /// <summary>
    /// The flag is reached through the settings instance, its video settings and their advanced
    /// settings, so all three have to exist and be linked.
    /// </summary>
    private void LowPerformanceDevice()
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = settings.Owner.AddComponent<QOV.VideoSettings>();
        settings.videoSettings.advancedVideoSettings = settings.Owner.AddComponent<QOV.AdvancedVideoSettings>();
        settings.videoSettings.advancedVideoSettings.lowPerformanceDevice = true;
        Settings.instance = settings;
    }

    [Fact]
    public void Input_holds_the_fast_rate_for_four_seconds_then_the_loop_falls_back_to_idle()
    {
        PassStartBurst();
        PacingInput.AnyKeyHeld = () => true;
        // A single frame with the key down is enough; the four seconds count from the last frame
        // that saw input.
        _loop.Step();
        PacingInput.AnyKeyHeld = () => false;
        Assert.InRange(MeasureRate(3.9), 50, 53);
        // Carries the clock from 3.9 to 4.1 seconds, so the change of rate falls between the two
        // measurements and blurs neither.
        MeasureRate(0.2);
        Assert.InRange(MeasureRate(8), 4, 4.2);
    }

    [Fact]
    public void The_first_seconds_after_start_run_fast_and_a_resume_restarts_them()
    {
        Assert.InRange(MeasureRate(3.5), 50, 53);
        // Together with the 3.5 seconds above this makes 4.5, just past the start burst.
        MeasureRate(1);
        Assert.InRange(MeasureRate(4), 4, 4.2);
        // False means that the pause has ended, which starts the fast period anew.
        _loop.NotifyPause(false);
        Assert.InRange(MeasureRate(3.5), 50, 53);
    }

    [Fact]
    public void Work_done_in_a_frame_comes_out_of_its_sleep_and_is_published_as_the_rendering_rate()
    {
        PassStartBurst();
        new SceneObject("Work").AddComponent<SimulatedWork>().clock = _clock;
        MeasureRate(1); // until the history of processing times holds only working frames
        // The 50 ms of work do not lengthen the frame: the sleep shrinks to about 200 ms and the
        // loop stays at 4 frames a second.
        Assert.InRange(MeasureRate(10), 4, 4.2);
        // The published rendering figures cover only the work, not the sleep: 50 ms a frame is
        // 1000 / 50 = 20 frames a second, while the rate in use stays near 4.
        Assert.Equal(50, DynamicFps.renderingMedianDeltaTime, 0.5);
        Assert.Equal(20, DynamicFps.renderingMedianFPS, 0.2);
        Assert.InRange(DynamicFps.usedFPS, 4, 4.2);
    }

    [Fact]
    public void With_the_AR_session_running_the_pacer_never_sleeps()
    {
        ArHelper.arInited = true;
        var before = _clock.Seconds;
        _loop.RunFrames(200, 0);
        // Only a sleep would move the manual clock in these 200 frames, so exact equality proves
        // that there was none.
        Assert.Equal(before, _clock.Seconds);
        Assert.Equal(3, IncrementalCollection.timeSliceMillis);
    }

    [Fact]
    public void Providing_the_camera_view_wakes_the_loop_for_every_ready_camera_frame()
    {
        PassStartBurst();
        ProvideTheView();
        var camera = new SceneObject("Camera").AddComponent<CameraAt30Fps>();
        camera.clock = _clock;
        // The pacer finds the camera through the shared resources, so a camera that merely exists
        // in the scene would not wake it.
        SharedResourceManager.instance!.cameraCapture = camera;
        // Due from now on. Left at zero, the camera would start with a backlog of about five
        // seconds, some 150 frames, and count them as late.
        camera.nextDue = _clock.Seconds;
        var rate = MeasureRate(10);
        // Every frame is taken within one sleep step of being due; the pacer itself would give 8.
        Assert.InRange(camera.taken, 298, 302);
        // One loop frame goes with one camera frame, so the loop follows the camera at 30 a
        // second.
        Assert.InRange(rate, 29, 31);
        // One polling step is 4 ms; the extra 0.1 ms absorbs rounding.
        Assert.True(camera.maxLateness <= 0.0041, $"a camera frame waited {camera.maxLateness * 1000:F1} ms");
    }

    [Fact]
    public void A_flag_set_by_a_worker_ends_the_sleep_at_once_and_the_next_frame_runs_without_sleeping()
    {
        var clock = new WakeWatchingClock();
        var loop = new EngineLoop(clock);
        new SceneObject("Pacer").AddComponent<DynamicFps>();
        loop.Step();
        while (clock.Seconds < 5) loop.Step();

        // From here on a sleep blocks in real time, which gives the worker a moment to act in.
        clock.blockInSleep = true;
        var worker = new Thread(() =>
        {
            // The worker sets the flag only after the main thread has entered its sleep; set
            // earlier, it would test a skipped sleep and not a broken one. The ten seconds keep a
            // failing test from hanging.
            if (clock.sleeping.Wait(TimeSpan.FromSeconds(10))) DynamicFps.networkWakeup = true;
        });
        worker.Start();
        var start = clock.Seconds;
        loop.Step();
        worker.Join();
        clock.blockInSleep = false;

        Assert.True(clock.wokenByHandle, "the sleep did not end through the wake handle");
        Assert.Equal(start, clock.Seconds, 3);

        var afterWake = clock.Seconds;
        // The frame after the wake-up uses up the flag: it runs without a sleep and clears the
        // flag, so the one after it is idle again.
        loop.Step();
        Assert.Equal(afterWake, clock.Seconds);
        Assert.False(DynamicFps.networkWakeup);

        var beforeIdle = clock.Seconds;
        loop.Step();
        // The idle budget is 250 ms, of which the last millisecond is not slept.
        Assert.Equal(0.249, clock.Seconds - beforeIdle, 3);
    }

    [Fact]
    public void One_collection_slice_replaces_a_sleep_step_per_frame_unless_an_audio_thread_forbids_it()
    {
        PassStartBurst();
        var slices = 0;
        // The counter replaces the collection itself, so only the number of slices is measured.
        IncrementalCollection.runSlice = _ => slices++;
        for (var i = 0; i < 10; i++) _loop.Step();
        // Ten frames give ten slices: one a frame, however many sleep steps the frame has.
        Assert.Equal(10, slices);

        // Either audio flag alone has to stop the slices. Twenty more frames run below, ten under
        // each flag, and the count stays at 10.
        DynamicFps.audioRecordNoGCtime = true;
        for (var i = 0; i < 10; i++) _loop.Step();
        DynamicFps.audioRecordNoGCtime = false;
        DynamicFps.audioPlaybackNoGCtime = true;
        for (var i = 0; i < 10; i++) _loop.Step();
        Assert.Equal(10, slices);
    }

    [Fact]
    public void A_host_that_paces_after_drawing_takes_the_sleep_out_of_the_late_step()
    {
        PassStartBurst();
        // The first call also tells the pacer that the host paces after drawing; from then on the
        // step itself no longer sleeps.
        Assert.True(DynamicFps.PaceEndOfFrame());
        var before = _clock.Seconds;
        _loop.Step();
        Assert.Equal(before, _clock.Seconds);
        Assert.True(DynamicFps.PaceEndOfFrame());
        // The sleep has moved into this call: nearly the whole idle budget of 250 ms passes here.
        Assert.True(_clock.Seconds - before > 0.2);
    }

    [Fact]
    public void An_idle_loop_sleeps_each_frame_in_one_piece_and_polled_work_keeps_the_short_steps()
    {
        // The counting clock needs a loop of its own, and with it a fresh set of the components
        // that the constructor made for the other loop.
        var clock = new SleepCountingClock();
        var loop = new EngineLoop(clock);
        var sessions = new SceneObject("Sessions").AddComponent<WorkspaceSessionManager>();
        sessions.currentSession!.contextManager = sessions.currentSession.Owner.AddComponent<WorkspaceContextManager>();
        new SceneObject("Shared").AddComponent<SharedResourceManager>();
        new SceneObject("Pacer").AddComponent<DynamicFps>();
        // The burst lasts about four seconds at no more than 53 frames a second, some 212 frames,
        // so 300 are enough.
        for (var i = 0; i < 300; i++) loop.Step(); // past the start-up burst
        clock.sleeps = 0;
        for (var i = 0; i < 20; i++) loop.Step();
        // 4 frames a second: one long sleep and the last few milliseconds in 1 ms steps.
        Assert.True(clock.sleeps / 20.0 is >= 1 and <= 6, $"{clock.sleeps / 20.0} sleeps a frame while idle");
        double SleepsAFrame()
        {
            // The first 20 frames let the pacer settle into the new condition and are not counted;
            // the next 20 give the average.
            for (var i = 0; i < 20; i++) loop.Step();
            clock.sleeps = 0;
            for (var i = 0; i < 20; i++) loop.Step();
            return clock.sleeps / 20.0;
        }
        // Logged in and idle, this device provides its own session's view (8 frames a second) with no capture
        // running: nothing is polled, and the sleep stays in one piece.
        sessions.currentSession.contextManager.m_contextProviderDeviceid = MyDevice;
        Assert.InRange(SleepsAFrame(), 1, 6);
        // Work that ends a fraction of a millisecond off leaves the end of the budget between two whole milliseconds.
        var work = new SceneObject("Work").AddComponent<SimulatedWork>();
        (work.clock, work.seconds) = (clock.time, 0.0503);
        Assert.InRange(SleepsAFrame(), 1, 6);
        // Removes the simulated work, so the next figure shows the effect of the camera alone.
        Component.Destroy(work);
        // A camera that never has a frame never cuts a sleep short, so the full number of polling
        // steps shows. At 8 frames a second, 125 ms in steps of 4 ms are about 31 sleeps.
        SharedResourceManager.instance!.cameraCapture = new SceneObject("Camera").AddComponent<NeverReadyCamera>();
        Assert.True(SleepsAFrame() > 20, "a running camera is polled in short steps");
    }

    private sealed class NeverReadyCamera : CameraCapture
    {
        public override bool AllowPeekForFrameInBuffer() => false;
    }

    private sealed class SleepCountingClock : IClock
    {
        public readonly ManualClock time = new();
        public int sleeps;

        public double Seconds => time.Seconds;
        public DateTime UtcNow => time.UtcNow;
        public TimeZoneInfo LocalZone => time.LocalZone;

        /// <summary>In whole milliseconds, the rest dropped, as the runtime's timed waits do.</summary>
        public void Sleep(double seconds, WaitHandle? wake = null)
        {
            // A request below one millisecond is rounded down to zero and leaves the clock where
            // it was, so a pacer that keeps asking for the rest would loop forever. The limit
            // turns that into a failing test.
            if (++sleeps > 100000) throw new InvalidOperationException("the pacer spins on sleeps shorter than a millisecond");
            time.Sleep(Math.Floor(seconds * 1000) / 1000, wake);
        }
    }

    /// <summary>Fifty milliseconds of work in every frame, unless told otherwise.</summary>
    private sealed class SimulatedWork : Behaviour
    {
        public ManualClock? clock;
        public double seconds = 0.05;

        /// <summary>
        /// Moves the clock inside the update, which the pacer sees as processing time and takes out
        /// of the sleep.
        /// </summary>
        protected override void OnUpdate() => clock!.Advance(seconds);
    }

    /// <summary>A camera that has a frame due every 1/30 s and counts how late each was taken.</summary>
    private sealed class CameraAt30Fps : CameraCapture
    {
        public ManualClock? clock;
        public double nextDue;
        public int taken;
        public double maxLateness;

        /// <summary>
        /// Returning true also takes the frame, so one call serves one due frame at most.
        /// </summary>
        public override bool AllowPeekForFrameInBuffer()
        {
            var now = clock!.Seconds;
            if (now < nextDue) return false;
            maxLateness = Math.Max(maxLateness, now - nextDue);
            // Counts on from the time the frame was due, not from now. A frame taken 3 ms late
            // does not push back the next one, and the camera keeps its 30 a second.
            nextDue += 1.0 / 30;
            taken++;
            return true;
        }
    }

    /// <summary>
    /// A manual clock that, when told to, really waits in its sleep for the wake handle, so a worker thread
    /// can set a flag while the main thread sleeps.
    /// </summary>
    private sealed class WakeWatchingClock : IClock
    {
        private readonly ManualClock _time = new();
        public volatile bool blockInSleep;
        /// <summary>
        /// Tells the worker that the main thread is inside Sleep. It is not reset, so it can mark
        /// only the first blocked sleep.
        /// </summary>
        public readonly ManualResetEventSlim sleeping = new(false);
        public bool wokenByHandle;

        public double Seconds => _time.Seconds;
        public DateTime UtcNow => _time.UtcNow;
        public TimeZoneInfo LocalZone => _time.LocalZone;

        public void Sleep(double seconds, WaitHandle? wake = null)
        {
            if (!blockInSleep)
            {
                _time.Sleep(seconds, wake);
                return;
            }
            sleeping.Set();
            // A wake-up returns without moving the clock, which is how the test sees that the
            // sleep was cut short; only the timeout lets the full time pass.
            if (wake != null && wake.WaitOne(TimeSpan.FromSeconds(10)))
            {
                wokenByHandle = true;
                return;
            }
            _time.Advance(seconds);
        }
    }
}
