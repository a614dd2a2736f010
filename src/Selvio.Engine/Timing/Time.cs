namespace Engine;

/// <summary>Frame time of the running loop. Written only by <see cref="EngineLoop"/>.</summary>
public static class Time
{
    /// <summary>Seconds of frame time since the loop started (fixed during one frame).</summary>
    public static double Now { get; internal set; }

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frames begun since the loop started; 0 before the first.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Seconds of the loop's clock now, moving within a frame.</summary>
    public static double RealtimeSinceStartup => Clock.Seconds - StartSeconds;

    public static IClock Clock { get; internal set; } = new RealClock();

    internal static double StartSeconds { get; set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartSeconds = clock.Seconds;
        Now = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }
}
