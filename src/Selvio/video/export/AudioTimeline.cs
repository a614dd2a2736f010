/// <summary>
/// Places the 60 ms frames of one audio stream on a recording's time line, in the order they come. A frame
/// starts where the one before it ended: the frames of a voice stream follow one another without gaps, and a
/// reader refuses a track whose frames start before the previous one ended (its decoder's times would go back).
/// The clock stamps only say where the stream stands: a thread that woke late stamps several frames at once,
/// so a stamp is often later than its frame, never earlier. So the line moves on to the stamps only when the
/// stream really fell behind them: when in two <see cref="WindowMilliseconds"/> windows of stamps running even
/// the least late frame came a frame or more late (frames handed over together share a stamp and so a window,
/// and the last of them, complete less than a frame before it was handed over, shows how late the line runs; a
/// frame's worth, twice, means frames are missing), or at once after the stream stopped for
/// <see cref="StopMilliseconds"/>. A stamp is taken once a frame is complete (encoded, or played), so a frame
/// starts a frame's length before it. One producer thread per time line.
/// </summary>
public sealed class AudioTimeline
{
    public const int FrameMilliseconds = 60;
    public const int WindowMilliseconds = 300;
    public const int StopMilliseconds = 1000;

    long _next = long.MinValue;
    long _windowStart, _leastLate, _leastLateBefore;

    /// <summary>Where the frame stamped <paramref name="stamp"/> (when it was complete) starts.</summary>
    public long Place(long stamp)
    {
        stamp -= FrameMilliseconds;
        if (_next == long.MinValue || stamp - _next > StopMilliseconds)
        {
            _next = stamp;
            _leastLateBefore = 0;
            OpenWindow(stamp);
        }
        else if (stamp - _windowStart >= WindowMilliseconds)
        {
            long behind = Math.Min(_leastLate, _leastLateBefore);
            if (behind >= FrameMilliseconds)
            {
                _next += behind;
                _leastLate -= behind;
            }
            _leastLateBefore = _leastLate;
            OpenWindow(stamp);
        }
        long late = stamp - _next;
        if (late < _leastLate) _leastLate = late;
        long start = _next;
        _next += FrameMilliseconds;
        return start;
    }

    void OpenWindow(long stamp)
    {
        _windowStart = stamp;
        _leastLate = long.MaxValue;
    }

    public void Reset() => _next = long.MinValue;
}
