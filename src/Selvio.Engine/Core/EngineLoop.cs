namespace Engine;

/// <summary>
/// The frame loop. One frame: the input read, starts of new components, per-frame steps, routines, late steps, end-of-frame
/// destruction, then <see cref="FrameEnded"/> (where a host draws). A window host calls <see cref="Step"/>
/// from its own loop; tests drive it with a <see cref="ManualClock"/>.
/// </summary>
public sealed class EngineLoop
{
    public EngineLoop(IClock clock, bool clearScene = true)
    {
        Clock = clock;
        if (clearScene) Scene.Clear();
        Application.ResetForNewRun();
        Time.Reset(clock);
        Input.Reset();
        Application.IsPlaying = true;
    }

    public IClock Clock { get; }

    /// <summary>Raised after every frame's logic; the host draws here.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Step()
    {
        var now = Clock.Seconds - Time.StartSeconds;
        Time.DeltaTime = Time.FrameCount == 0 ? 0f : (float)(now - Time.Now);
        Time.Now = now;
        Time.FrameCount++;
        Input.BeginFrame();
        bool claimed = Scene.ClaimForFrame();
        try
        {
            Scene.RunStarts();
            Scene.RunUpdates();
            Scene.RunRoutines();
            Scene.RunLateUpdates();
            Scene.RunPendingDestroys();
            FrameEnded?.Invoke();
        }
        finally
        {
            if (claimed) Scene.ReleaseMainThread();
        }
    }

    /// <summary>Runs frames, moving a manual clock by <paramref name="frameSeconds"/> before each.</summary>
    public void RunFrames(int frames, double frameSeconds = 1.0 / 60)
    {
        for (var i = 0; i < frames && !Application.QuitRequested; i++)
        {
            if (Clock is ManualClock manual && Time.FrameCount > 0) manual.Advance(frameSeconds);
            Step();
        }
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of manual-clock time.</summary>
    public void RunSeconds(double seconds, double fps = 60)
    {
        var end = Time.Now + seconds;
        while (Time.Now < end - 1e-9 && !Application.QuitRequested) RunFrames(1, 1.0 / fps);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, double frameSeconds = 1.0 / 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) return condition();
            RunFrames(1, frameSeconds);
        }
        return condition();
    }

    public void NotifyPause(bool paused) => Scene.Broadcast(c => c.OnApplicationPause(paused), "pause");

    public void NotifyFocus(bool focused) => Scene.Broadcast(c => c.OnApplicationFocus(focused), "focus");

    /// <summary>The application really ends: quit hooks, then the engine's quitting event.</summary>
    public void NotifyQuit()
    {
        Scene.Broadcast(c => c.OnApplicationQuit(), "quit");
        Application.RaiseQuitting();
        Application.IsPlaying = false;
    }
}
