// The one place the tests may wait in real time: the banned list (tests/BannedSymbols.txt) keeps pauses and
// the wall clock out of every other test file.
#pragma warning disable RS0030
using System.Diagnostics;

/// <summary>
/// Waits for a condition the code under test makes true. The time-out only bounds a failing run, so it is
/// generous: a passing run ends as soon as the condition holds, however fast or slow the machine.
/// </summary>
public static class Waiting
{
    /// <summary>How long a waited-for condition may take before the test counts it as never coming.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Polls <paramref name="condition"/> (every <paramref name="every"/>, 2 ms unless given) until it holds or
    /// <paramref name="failAfter"/> passed (<see cref="Timeout.InfiniteTimeSpan"/>: never); says whether it held.
    /// A condition may pump the code it waits on.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan? failAfter = null, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = failAfter ?? Patience;
        var pause = every ?? TimeSpan.FromMilliseconds(2);
        while (!condition())
        {
            if (limit != Timeout.InfiniteTimeSpan && watch.Elapsed > limit) return false;
            Thread.Sleep(pause);
        }
        return true;
    }

    /// <summary>As <see cref="Until"/>, and throws naming <paramref name="what"/> when the condition never held.</summary>
    public static void For(Func<bool> condition, string what, TimeSpan? failAfter = null, TimeSpan? every = null)
    {
        if (!Until(condition, failAfter, every)) throw new TimeoutException("gave up waiting for " + what);
    }

    /// <summary>
    /// The time-out of a wait that cannot be a condition handed to <see cref="Until"/> (a routine yielding
    /// frames, a loop reading a child's output): it only says when a failing run should give up.
    /// </summary>
    public static FailureBound FailAfter(TimeSpan failAfter) => new(failAfter);

    /// <inheritdoc cref="FailAfter"/>
    public sealed class FailureBound(TimeSpan limit)
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        /// <summary>Whether the wait has lasted past its bound: the test gives up and fails.</summary>
        public bool Passed => _watch.Elapsed > limit;

        /// <summary>What is left of the bound, never below zero.</summary>
        public TimeSpan Left => limit - _watch.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero;
    }

    /// <summary>Asynchronous <see cref="Until"/>, for waits inside a test's own async code.</summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, TimeSpan? failAfter = null, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = failAfter ?? Patience;
        var pause = every ?? TimeSpan.FromMilliseconds(2);
        while (!condition())
        {
            if (limit != Timeout.InfiniteTimeSpan && watch.Elapsed > limit) return false;
            await Task.Delay(pause);
        }
        return true;
    }
}

/// <summary>
/// Real time for the tests that live in it: a window on a real X display driven with xdotool, a child process,
/// a sound device, a rate or depth measured as it happens (the classes that run alone). Nothing here is for a
/// logic test, which runs on the manual clock. Each call names why it has to wait in real time.
/// </summary>
public static class RealTime
{
    /// <summary>
    /// Lets <paramref name="span"/> of real time pass for something outside the test's reach that has no
    /// signal the test could wait on: the frames a window draws after an input, a child's steady run.
    /// </summary>
    public static void Pass(TimeSpan span, string why)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(why);
        Thread.Sleep(span);
    }

    /// <inheritdoc cref="Pass(TimeSpan, string)"/>
    public static void Pass(int milliseconds, string why) => Pass(TimeSpan.FromMilliseconds(milliseconds), why);

    /// <summary>Asynchronous <see cref="Pass(TimeSpan, string)"/>: pacing a test's own sender or server in real time.</summary>
    public static Task Delay(TimeSpan span, string why, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(why);
        return Task.Delay(span, cancellation);
    }

    /// <summary>Starts measuring real time, for a test that paces or measures something living in it.</summary>
    public static Watch StartWatch() => new();

    /// <summary>A high-resolution time stamp and its ticks per second, for arrival times measured as they happen.</summary>
    public static long Timestamp() => Stopwatch.GetTimestamp();

    /// <inheritdoc cref="Stopwatch.Frequency"/>
    public static long TimestampFrequency => Stopwatch.Frequency;

    /// <summary>
    /// The wall clock as a value, where the code under test checks against the real one (a certificate's
    /// validity, a file's age) or a clock seam is put back to its real default. Never a deadline.
    /// </summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc cref="UtcNow"/>
    public static DateTimeOffset UtcNowOffset => DateTimeOffset.UtcNow;

    /// <summary>Real time measured from its start.</summary>
    public sealed class Watch
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public TimeSpan Elapsed => _watch.Elapsed;
        public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;
        public void Restart() => _watch.Restart();
    }
}
