namespace Engine;

/// <summary>The source of time for one host: the real clock in a window, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Seconds { get; }

    /// <summary>Waits up to <paramref name="seconds"/>, returning early when <paramref name="wake"/> is set.</summary>
    void Sleep(double seconds, WaitHandle? wake = null);
}
