namespace Engine;

/// <summary>Resumes the routine after <c>frames</c> frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames : IWaitable, IBeginWait
{
    private readonly int _frames;
    private int _polls;

    public WaitFrames(int frames) => _frames = Math.Max(1, frames);

    public void Begin() => _polls = 0;

    public bool KeepWaiting => ++_polls < _frames;
}

/// <summary>Resumes the routine once <c>seconds</c> of frame time have passed.</summary>
public sealed class WaitSeconds : IWaitable, IBeginWait
{
    private double _until;

    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    public void Begin() => _until = Time.Now + Seconds;

    public bool KeepWaiting => Time.Now < _until;
}

/// <summary>Resumes the routine once <c>seconds</c> of the clock have passed, regardless of frame time.</summary>
public sealed class WaitSecondsRealtime : IWaitable, IBeginWait
{
    private double _until;

    public WaitSecondsRealtime(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    public void Begin() => _until = Time.RealtimeSinceStartup + Seconds;

    public bool KeepWaiting => Time.RealtimeSinceStartup < _until;
}

public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => _predicate();
}
