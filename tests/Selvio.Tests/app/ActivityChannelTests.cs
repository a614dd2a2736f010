/*
 * Exercises the typed channels (Announce, Propose, ActivityEvent), the untyped InvokableCall and
 * the start-up pass of ActivityManager. Handlers join and leave a channel with += and -=, which
 * change the channel in place and return it, and Invoke walks the handlers in the order they were
 * added. The tests observe this through a Recorder list or a counter rather than by looking inside
 * the channel. Those that need components first build an EngineLoop with a manual clock and then
 * create their scene objects.
 */
using Engine;
using QOV.Activities;

public class ActivityChannelTests
{
    /// <summary>
    /// Each entry joins the handler's name and the raised value, so one list shows both the order
    /// of calls and which raise made them.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
        public void A(int v) => Calls.Add("A" + v);
        public void B(int v) => Calls.Add("B" + v);
        public void Fail(int v) => throw new InvalidOperationException("handler failure");
    }

    /// <summary>
    /// A Behaviour as the delegate's target, so that the channel meets a handler whose owner can be
    /// destroyed.
    /// </summary>
    private sealed class Handler : Behaviour
    {
        public int Count;
        public void On(bool _) => Count++;
    }

    [Fact]
    public void Handlers_run_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var ch = new Announce<int>();
        var r = new Recorder();
        ch += r.A;
        // Fail stands between A and B, so "B1" in the list shows that the raise went on past the
        // exception and did not pass it to the caller.
        ch += r.Fail;
        ch += r.B;
        ch.Invoke(1);
        Assert.Equal(new[] { "A1", "B1" }, r.Calls);
    }

    [Fact]
    public void Operators_return_the_same_channel()
    {
        var ch = new Propose<int>();
        var r = new Recorder();
        var same = ch + r.A;
        Assert.Same(ch, same);
        Assert.Same(ch, ch - r.A);
    }

    [Fact]
    public void A_raise_before_the_first_handler_or_after_the_last_left_calls_nothing()
    {
        var calls = new List<string>();
        var four = new ActivityEvent<int, int, int, int>();
        ActivityAction<int, int, int, int> sum = (a, b, c, d) => calls.Add("sum" + (a + b + c + d));
        // Of the three raises only the middle one finds a handler, so "sum10" (1+2+3+4) appears
        // once in the final list.
        four.Invoke(1, 2, 3, 4);
        four += sum;
        four.Invoke(1, 2, 3, 4);
        four -= sum;
        four.Invoke(1, 2, 3, 4);

        var none = new Announce();
        ActivityAction tick = () => calls.Add("tick");
        none.Invoke();
        none += tick;
        none.Invoke();
        none -= tick;
        none.Invoke();

        Assert.Equal(new[] { "sum10", "tick" }, calls);
        Assert.Equal((0, 0), (four.ListenerCount, none.ListenerCount));
    }

    [Fact]
    public void Same_handler_twice_runs_twice_and_one_removal_removes_both()
    {
        var ch = new Announce<int>();
        var r = new Recorder();
        ch += r.A;
        ch += r.A;
        ch.Invoke(1);
        Assert.Equal(2, r.Calls.Count);
        // A handler made anew for the removal (same target, same method) matches.
        ch -= new ActivityAction<int>(r.A);
        // The count stays at 2 after this raise, which shows that the single removal took out both
        // entries.
        ch.Invoke(2);
        Assert.Equal(2, r.Calls.Count);
        ch -= r.B; // never added: nothing changes
        Assert.Equal(0, ch.ListenerCount);
    }

    [Fact]
    public void Changes_during_a_raise_apply_from_the_next_raise()
    {
        var ch = new Announce<int>();
        var r = new Recorder();
        ActivityAction<int> first = null!;
        // Runs inside the raise of 1: it appends A and removes B while the list is being walked,
        // yet that raise still calls B and does not reach A.
        first = v => { r.Calls.Add("first" + v); ch += r.A; ch -= r.B; };
        ch += first;
        ch += r.B;
        ch.Invoke(1);
        Assert.Equal(new[] { "first1", "B1" }, r.Calls); // added A not called, removed B still called
        r.Calls.Clear();
        // The list is now first and A; taking first out leaves A alone, and keeps the next raise
        // from adding A again.
        ch -= first;
        ch.Invoke(2);
        Assert.Equal(new[] { "A2" }, r.Calls);
    }

    [Fact]
    public void Nested_raise_walks_the_same_list()
    {
        var ch = new Announce<int>();
        var r = new Recorder();
        // Only the value 1 raises again, so the recursion ends after one level. The inner raise
        // finishes before the outer one moves on to A, hence A2 before A1.
        ch += v => { if (v == 1) ch.Invoke(2); };
        ch += r.A;
        ch.Invoke(1);
        Assert.Equal(new[] { "A2", "A1" }, r.Calls);
    }

    [Fact]
    public void Handlers_of_destroyed_components_are_skipped()
    {
        _ = new EngineLoop(new ManualClock());
        var ch = new Announce<bool>();
        var live = new SceneObject("live").AddComponent<Handler>();
        var dead = new SceneObject("dead").AddComponent<Handler>();
        ch += live.On;
        ch += dead.On;
        // Nothing unsubscribes dead.On: it is still in the channel when the raise comes, and the
        // raise has to skip it by itself.
        SceneObject.DestroyImmediate(dead.Owner);
        ch.Invoke(true);
        Assert.Equal(1, live.Count);
        Assert.Equal(0, dead.Count);
    }

    [Fact]
    public void Untyped_invoke_checks_size_and_types()
    {
        var call = new InvokableCall<int>(_ => { });
        // Both arguments are ints, so the count alone is wrong here; the next call has the right
        // count and a wrong type.
        var size = Assert.Throws<ArgumentException>(() => call.Invoke(new object?[] { 1, 2 }));
        Assert.Equal("Passed argument 'args' is invalid size. Expected size is 1", size.Message);
        var type = Assert.Throws<ArgumentException>(() => call.Invoke(new object?[] { "x" }));
        Assert.Equal("Passed argument 'args[0]' is of the wrong type. Type:System.String Expected:System.Int32", type.Message);
    }

    [Fact]
    public void Subscribing_and_raising_from_several_threads_loses_nothing()
    {
        var ch = new Announce<int>();
        long total = 0;
        var keep = new ActivityAction<int>(v => Interlocked.Add(ref total, v));
        ch += keep;
        var workers = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            var r = new Recorder();
            for (int i = 0; i < 2000; i++)
            {
                // All workers assign the one captured variable, but the operator returns the same
                // channel, so the reference never changes. Removal matches target and method, and
                // each worker has its own Recorder, so it removes only its own handler.
                ch += r.A;
                ch.Invoke(1);
                ch -= r.A;
            }
        })).ToArray();
        Task.WaitAll(workers);
        // keep stays subscribed throughout and must see each raise once: 8 workers times 2000
        // raises of 1 make 16000.
        Assert.Equal(8 * 2000, Interlocked.Read(ref total));
        Assert.Equal(1, ch.ListenerCount);
    }

    /// <summary>
    /// Subscriptions is static and counts over all instances, while _done is per instance, so a
    /// repeated Initialize adds nothing.
    /// </summary>
    private sealed class Initializable : Behaviour, ActivityManager.IInitialize
    {
        public static int Subscriptions;
        private bool _done;
        public void Initialize()
        {
            if (_done) return;
            _done = true;
            Subscriptions++;
        }
    }

    [Fact]
    public void InitializeAll_reaches_inactive_components_once()
    {
        _ = new EngineLoop(new ManualClock());
        Initializable.Subscriptions = 0;
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        // The child is inactive before its component is added; a pass over active objects alone
        // would leave the count at 1 instead of 2.
        child.SetActive(false);
        child.AddComponent<Initializable>();
        root.AddComponent<Initializable>();
        ActivityManager.InitializeAll();
        ActivityManager.InitializeAll();
        Assert.Equal(2, Initializable.Subscriptions);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var loop = new EngineLoop(new ManualClock());
        // The instance is static, so it is emptied here to let the first component below claim it.
        ActivityManager.instance = null;
        var first = new SceneObject("a").AddComponent<ActivityManager>();
        var second = new SceneObject("b").AddComponent<ActivityManager>();
        loop.Step();
        Assert.Same(first, ActivityManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }
}
