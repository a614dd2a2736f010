/*
 * Checks when routines go on: each test starts an enumerator on a Host component, steps a manually
 * clocked loop, and reads the outcome from a log or the returned handle. The constructor builds
 * the loop, object and host and runs one frame before each test. Steps is the shared routine body,
 * with the wait passed in. The part up to the first yield runs inside StartRoutine; the rest needs
 * the loop to step.
 */
using System.Collections;
using Engine;

namespace Selvio.Engine.Tests.Core;

public class RoutineTests
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly SceneObject _obj;
    private readonly Host _host;

    public RoutineTests()
    {
        _loop = new EngineLoop(_clock);
        _obj = new SceneObject("host");
        _host = _obj.AddComponent<Host>();
        _loop.Step();
    }

    private sealed class Host : Behaviour { }

    private sealed class Flag : IWaitable
    {
        public bool Done;
        public int Polls;
        /// <summary>
        /// Reading the property counts as a poll, so the test can tell how often the scheduler
        /// asked.
        /// </summary>
        public bool KeepWaiting { get { Polls++; return !Done; } }
    }

    private IEnumerator Steps(List<string> log, object? wait)
    {
        log.Add("first");
        yield return wait;
        // The stamp shows the frame in which the wait ended: started in frame 3 with a null wait,
        // it reads second@4.
        log.Add($"second@{Time.FrameCount}");
    }

    [Fact]
    public void First_step_runs_at_start_and_null_resumes_next_frame()
    {
        var log = new List<string>();
        var start = Time.FrameCount;
        var r = _host.StartRoutine(Steps(log, null));
        Assert.Equal(new[] { "first" }, log);
        _loop.Step();
        Assert.Equal($"second@{start + 1}", log[^1]);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void WaitFrames_resumes_after_that_many_frames(int frames)
    {
        var log = new List<string>();
        var start = Time.FrameCount;
        _host.StartRoutine(Steps(log, new WaitFrames(frames)));
        // Two frames more than needed, so that a late resumption shows as a wrong stamp and not as
        // a missing entry.
        _loop.RunFrames(frames + 2);
        Assert.Equal($"second@{start + frames}", log[^1]);
    }

    [Fact]
    public void WaitSeconds_counts_frame_time_from_the_yield_so_a_long_wait_costs_nothing()
    {
        var log = new List<string>();
        _loop.RunFrames(5);
        var startedAt = Time.Now;
        var r = _host.StartRoutine(Steps(log, new WaitSeconds(60)));
        // At 10 frames a second this stops about 0.1 s short of the wait's end, and the 0.2 s
        // below carry it past.
        _loop.RunSeconds(59.9, fps: 10);
        Assert.False(r.IsDone);
        _loop.RunSeconds(0.2, fps: 10);
        Assert.True(r.IsDone);
        Assert.InRange(Time.Now - startedAt, 60, 60.2);
    }

    [Fact]
    public void Predicate_and_waitable_are_polled_once_per_frame()
    {
        var flag = new Flag();
        var log = new List<string>();
        var r = _host.StartRoutine(Steps(log, flag));
        _loop.RunFrames(3);
        // Three frames make exactly three polls, so the yield itself does not ask the waitable.
        Assert.Equal(3, flag.Polls);
        flag.Done = true;
        _loop.Step();
        Assert.True(r.IsDone);

        var ready = false;
        var r2 = _host.StartRoutine(Steps(log, new WaitUntil(() => ready)));
        _loop.RunFrames(2);
        Assert.False(r2.IsDone);
        ready = true;
        _loop.Step();
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void A_routine_waits_for_another_and_nested_enumerators_run_inline()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return new WaitFrames(2); log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Waits on the handle of a separately started routine, while the second yield below
            // hands over the bare enumerator for the outer routine to run itself.
            yield return _host.StartRoutine(Inner());
            log.Add("after routine");
            yield return Inner();
            log.Add("after nested");
        }
        var r = _host.StartRoutine(Outer());
        // Already logged without a frame, because both nested StartRoutine calls run to their
        // first yield at once.
        Assert.Equal(new[] { "inner" }, log);
        _loop.RunFrames(10);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "inner", "inner done", "after routine", "inner", "inner done", "after nested" }, log);
    }

    [Fact]
    public void Stopping_is_immediate_and_deactivating_the_object_stops_its_routines()
    {
        var log = new List<string>();
        var a = _host.StartRoutine(Steps(log, new WaitFrames(5)));
        var b = _host.StartRoutine(Steps(log, new WaitFrames(5)));
        _host.StopRoutine(a);
        Assert.True(a.IsDone && a.WasStopped);
        _obj.SetActive(false);
        Assert.True(b.IsDone && b.WasStopped);
        _obj.SetActive(true);
        _loop.RunFrames(10);
        // Ten frames after reactivation would have been enough for the five-frame waits, so
        // stopped routines do not pick up again.
        Assert.DoesNotContain(log, l => l.StartsWith("second"));
        Assert.Empty(_host.Routines);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object_and_a_throwing_routine_just_ends()
    {
        _obj.SetActive(false);
        var r = _host.StartRoutine(Steps(new List<string>(), null));
        // The refused start still returns a handle, one that is already done.
        Assert.True(r.IsDone);
        _obj.SetActive(true);
        // The yield puts the throw inside a later frame, so RunFrames would pass it on if the loop
        // did not catch it.
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("x"); }
        var t = _host.StartRoutine(Throws());
        _loop.RunFrames(2);
        Assert.True(t.IsDone);
    }
}
