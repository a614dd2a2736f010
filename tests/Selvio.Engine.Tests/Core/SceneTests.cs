/*
 * Exercises the scene graph and the component lifecycle: hook order, activation, destruction,
 * search, cloning and thread ownership. Recorder components write their hooks into a shared log,
 * which a test typically clears after set-up and compares after stepping the loop. Small private
 * behaviours destroy, activate or throw from inside hooks, to reach the cases where the scene
 * changes while a frame is walking it. The scene is reached through static members, so a test that
 * claims the main thread has to release it again.
 */
using Engine;

namespace EngineTests.Core;

public class SceneTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    private static Recorder Add(SceneObject obj, List<string> log, string tag, int order = 0)
    {
        // Execution order must be known when the component registers, so set it through a subclass-free path.
        var r = new Recorder { Log = log, Tag = tag, Order = order };
        obj.AddComponent(r);
        return r;
    }

    [Fact]
    public void Hooks_run_in_phase_order_then_execution_order_then_creation_order()
    {
        var log = new List<string>();
        var obj = new SceneObject("a");
        Add(obj, log, "late", order: 10);
        Add(obj, log, "first");
        Add(obj, log, "early", order: -5);
        // Create and activate run inside AddComponent, one component after the other, so they
        // follow the order of adding; execution order counts only from the first frame on.
        Assert.Equal(new[] { "late.create", "late.activate", "first.create", "first.activate", "early.create", "early.activate" }, log);
        log.Clear();
        _loop.Step();
        // A phase finishes for all components before the next one begins, and within it the orders
        // -5, 0 and 10 decide.
        Assert.Equal(new[]
        {
            "early.start", "first.start", "late.start",
            "early.update", "first.update", "late.update",
            "early.late", "first.late", "late.late",
        }, log);
    }

    [Fact]
    public void After_many_removals_hooks_and_the_lists_by_kind_keep_execution_order_then_creation_order()
    {
        var log = new List<string>();
        var obj = new SceneObject("many");
        // Neighbours in creation order get different execution orders, so a list that merely
        // appended new components would come out wrong.
        var orders = new[] { 3, 0, -1 };
        var made = new List<(int Order, int Index, Recorder R)>();
        for (var i = 0; i < 300; i++) made.Add((orders[i % 3], i, Add(new SceneObject("c" + i, obj), log, "r" + i, orders[i % 3])));
        _ = Scene.ComponentsOf<Recorder>(); // followed from here on as components come and go
        // Two of every three go, some at once and some at the end of the frame, from both ends and the middle.
        var random = new Random(7);
        // The fixed seed picks the same components on each run. ToList draws the numbers once;
        // enumerating the query again below would pick a different set.
        var gone = made.Where(_ => random.Next(3) != 0).ToList();
        foreach (var (_, index, r) in gone)
        {
            // Even indexes lose their whole object at once; odd ones lose only the component,
            // which stays until the step below ends its frame.
            if (index % 2 == 0) SceneObject.DestroyImmediate(r.Owner);
            else Component.Destroy(r);
        }
        _loop.Step();
        // These join lists that already have removals behind them, and must still land behind the
        // older survivors of the same order.
        for (var i = 300; i < 350; i++) made.Add((orders[i % 3], i, Add(new SceneObject("c" + i, obj), log, "r" + i, orders[i % 3])));
        // The index stands for creation order, so the survivors of order -1 come first by index,
        // then those of 0, then those of 3.
        var expected = made.Except(gone).OrderBy(m => m.Order).ThenBy(m => m.Index).Select(m => m.R).ToList();

        log.Clear();
        _loop.Step();
        Assert.Equal(expected.Select(r => r.Tag + ".update"), log.Where(l => l.EndsWith(".update")));
        // The parent filter keeps the comparison to this test's own components.
        Assert.Equal(expected, Scene.ComponentsOf<Recorder>().Where(r => r.Owner.Parent == obj));
        Assert.Equal(expected, Scene.Components.OfType<Recorder>().Where(r => r.Owner.Parent == obj));
        // Destroying the parent must also take the children's components out of the list kept by
        // kind.
        SceneObject.DestroyImmediate(obj);
        Assert.DoesNotContain(Scene.ComponentsOf<Recorder>(), r => expected.Contains(r));
    }

    private sealed class TakesAlong : Behaviour
    {
        public Component? Other;
        public SceneObject? OtherObject;
        protected override void OnDestroyed()
        {
            // Runs while the end of the frame is working through its destructions, so both
            // requests arrive in the middle of that work.
            if (Other != null) Destroy(Other);
            if (OtherObject != null) SceneObject.Destroy(OtherObject);
        }
    }

    [Fact]
    public void A_destruction_asked_for_while_the_end_of_frame_destroys_happens_in_the_same_frame()
    {
        var log = new List<string>();
        var keeper = new SceneObject("keeper");
        var other = Add(keeper, log, "other");
        var otherObject = new SceneObject("other object");
        Add(otherObject, log, "object");
        var first = new SceneObject("first").AddComponent(new TakesAlong { Other = other, OtherObject = otherObject });
        Component.Destroy(first);
        // A single step has to cover the first destruction and the two that it asks for.
        _loop.Step();
        Assert.True(other.IsDestroyed);
        Assert.True(otherObject.IsDestroyed);
        Assert.Contains("other.destroy", log);
        Assert.Contains("object.destroy", log);
    }

    private sealed class Activating : Behaviour
    {
        public SceneObject? Target;
        /// <summary>
        /// Order 5 lies between the two targets, 0 and 10, so one of them is still to come in the
        /// start phase and the other has already been passed.
        /// </summary>
        public override int ExecutionOrder => 5;
        protected override void OnStart() => Target?.SetActive(true);
    }

    [Fact]
    public void A_component_starts_once_in_the_first_frame_it_is_active_in_hook_order_as_a_whole_list_walk_would()
    {
        var log = new List<string>();
        // Activated by a start earlier in hook order: starts in the same frame; by a later one: in the next.
        var after = new SceneObject("after");
        after.SetActive(false);
        Add(after, log, "after", order: 10);
        var before = new SceneObject("before");
        before.SetActive(false);
        Add(before, log, "before", order: 0);
        new SceneObject("switch").AddComponent(new Activating { Target = after });
        new SceneObject("switch2").AddComponent(new Activating { Target = before });
        // Active for a moment before the first frame, then off: it waits for its next activation.
        var flicker = new SceneObject("flicker");
        Add(flicker, log, "flicker");
        flicker.SetActive(false);
        log.Clear();
        _loop.Step();
        // The target of order 10 gets its whole first frame, while the one of order 0 gets no
        // update either until it has started. The suffix activate also filters out deactivate
        // entries.
        Assert.Equal(new[] { "after.start", "after.update", "after.late" },
            log.Where(e => !e.EndsWith(".create") && !e.EndsWith("activate")));
        log.Clear();
        _loop.Step();
        // The late target starts now and at once takes its place by order, ahead of the one that
        // started a frame earlier.
        Assert.Equal(new[] { "before.start", "before.update", "after.update", "before.late", "after.late" }, log);
        log.Clear();
        flicker.SetActive(true);
        _loop.Step();
        _loop.Step();
        // Two frames ran after the activation, so a start that was lost or repeated would both
        // show here.
        Assert.Single(log, "flicker.start");
    }

    [Fact]
    public void Effective_activity_follows_parents_and_fires_hooks_only_on_change()
    {
        var log = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        child.SetActive(false);
        var r = Add(child, log, "c");
        Assert.Empty(log); // created only when first active
        // The parent goes off before the child goes on, so the child's own flag is set while the
        // hierarchy still keeps it inactive.
        root.SetActive(false);
        child.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(log);
        root.SetActive(true);
        Assert.Equal(new[] { "c.create", "c.activate" }, log);
        r.Enabled = false;
        // The second assignment changes nothing and must not log: the count below stays at create,
        // activate and deactivate.
        r.Enabled = false;
        Assert.Equal("c.deactivate", log[^1]);
        Assert.Equal(3, log.Count);
        root.SetActive(false);
        Assert.Equal(3, log.Count); // disabled behaviour does not deactivate twice
        // Enabled again under an inactive root, the component has to wait; its activate comes only
        // when the root returns.
        r.Enabled = true;
        Assert.Equal(3, log.Count);
        root.SetActive(true);
        Assert.Equal("c.activate", log[^1]);
    }

    [Fact]
    public void Find_sees_active_objects_by_name_and_types_including_inactive_on_request()
    {
        var log = new List<string>();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root);
        Add(hidden, log, "h");
        hidden.SetActive(false);
        Assert.Same(root, SceneObject.Find("root"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Empty(Scene.FindObjectsOfType<Recorder>());
        Assert.Single(Scene.FindObjectsOfType<Recorder>(includeInactive: true));
        // A search from the parent finds the inactive child that the search by name over the scene
        // passes over.
        Assert.Same(hidden, root.FindChild("hidden"));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_deactivates_before_destroying()
    {
        var log = new List<string>();
        var obj = new SceneObject("doomed");
        var child = new SceneObject("child", obj);
        Add(obj, log, "p");
        Add(child, log, "c");
        _loop.Step();
        log.Clear();
        SceneObject.Destroy(obj);
        // Destroy only queues the request; the object lives on through the next step.
        Assert.False(obj.IsDestroyed);
        _loop.Step();
        Assert.True(obj.IsDestroyed && child.IsDestroyed);
        // The doomed objects still get a full frame of update and late. Deactivation then goes
        // from parent to child, but destruction from child to parent, so a parent's destroy hook
        // runs after its children's.
        Assert.Equal(new[] { "p.update", "c.update", "p.late", "c.late", "p.deactivate", "c.deactivate", "c.destroy", "p.destroy" }, log);
        Assert.DoesNotContain(obj, Scene.Roots);
        log.Clear();
        _loop.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Instantiate_clones_children_components_and_internal_references()
    {
        var template = SceneObject.CreateTemplate("item");
        var label = new SceneObject("label", template);
        var holder = new Holder();
        template.AddComponent(holder);
        holder.Target = label;
        holder.Value = 7;
        Assert.False(template.ActiveInHierarchy);
        // A template stays out of scene searches even when inactive objects are asked for.
        Assert.Empty(Scene.FindObjectsOfType<Holder>(includeInactive: true));

        var parent = new SceneObject("list");
        var copy = SceneObject.Instantiate(template, parent);
        var cloned = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, cloned);
        Assert.Equal(7, cloned.Value);
        // The reference pointed into the template's own tree, so cloning redirects it to the
        // matching object of the copy; otherwise a copy would change the template's label.
        Assert.Same(copy.FindChild("label"), cloned.Target);
        // The create hook ran once on the copy, which is active, and not on the template, which
        // never was.
        Assert.Equal(1, cloned.Created);
        Assert.Equal(0, holder.Created);
        Assert.Same(parent, copy.Parent);
    }

    [Fact]
    public void A_copy_keeps_the_listeners_of_its_own_tree_bound_to_its_counterparts_and_no_others()
    {
        var template = SceneObject.CreateTemplate("row");
        var button = template.AddComponent<Engine.UI.Button>();
        var holder = template.AddComponent<Holder>();
        // Counts the calls of a listener that belongs to no object in the template's tree, which a
        // copy must not carry over.
        int outside = 0;
        button.Clicked += holder.Bump;                    // a row's own component
        button.Clicked += () => holder.Value += 10;       // a closure over it
        button.Clicked += () => outside++;                // whoever connected the template alone

        var copy = SceneObject.Instantiate(template, new SceneObject("list"));
        var copied = copy.GetComponent<Holder>()!;
        copy.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // One click on the copy adds 1 through Bump and 10 through the closure, both on the copy's
        // holder; the template's holder and the outside counter stay at zero.
        Assert.Equal((11, 0, 0), (copied.Value, holder.Value, outside));
        // Connecting the same handler again on the copy does not make it run twice.
        copy.GetComponent<Engine.UI.Button>()!.Clicked += copied.Bump;
        copy.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // The second click adds 11 once more; a Bump connected twice would make it 23.
        Assert.Equal(22, copied.Value);
        button.OnClick.Invoke();
        // The template keeps its three listeners: its holder goes from 0 to 11 and the outside
        // counter to 1.
        Assert.Equal((11, 1), (holder.Value, outside));
    }

    [Fact]
    public void Pause_and_quit_reach_every_created_component()
    {
        var log = new List<string>();
        var obj = new SceneObject("o");
        Add(obj, log, "a");
        log.Clear();
        // No frame has run, so the notices reach a component that is created but not yet started,
        // and they do so during the call.
        _loop.NotifyPause(true);
        _loop.NotifyPause(false);
        _loop.NotifyQuit();
        Assert.Equal(new[] { "a.pause", "a.resume", "a.quit" }, log);
    }

    [Fact]
    public void A_failing_hook_does_not_stop_the_others()
    {
        var log = new List<string>();
        var obj = new SceneObject("o");
        // Added before the recorder, so that at equal execution order its exception comes ahead of
        // the recorder's update.
        obj.AddComponent<Throwing>();
        Add(obj, log, "b");
        _loop.Step();
        Assert.Contains("b.update", log);
    }

    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public int Value;
        public int Created;
        protected override void OnCreate() => Created++;
        public void Bump() => Value++;
    }

    /// <summary>What the action threw on a thread of its own (not a pool thread a wait could run it on inline).</summary>
    private static Exception? OnAnotherThread(Action action)
    {
        Exception? error = null;
        // The exception is caught on the thread itself, where it would otherwise end the process;
        // Join guarantees that the result is set before it is read.
        var thread = new Thread(() => error = Record.Exception(action));
        thread.Start();
        thread.Join();
        return error;
    }

    [Fact]
    public void A_change_of_the_scene_off_the_thread_that_claimed_it_is_refused_until_it_lets_go()
    {
        var obj = new SceneObject("main");
        // The name beside each change goes into the assertion message, to tell which one was let
        // through.
        var changes = new (string What, Action Change)[]
        {
            ("make", () => _ = new SceneObject("off")),
            ("add a component", () => obj.AddComponent<Recorder>()),
            ("activate", () => obj.SetActive(false)),
            ("destroy", () => SceneObject.Destroy(obj)),
            ("clone", () => SceneObject.Instantiate(obj)),
        };
        Scene.ClaimMainThread();
        try
        {
            foreach (var (what, change) in changes)
            {
                var error = OnAnotherThread(change);
                Assert.True(error is InvalidOperationException && error.Message.Contains("off its main thread"), what + ": " + error);
            }
            // Refused before anything changed; the claiming thread itself goes on as before.
            Assert.True(obj.ActiveSelf);
            // Still one root, so neither the new object nor the clone was left behind by its
            // refused call.
            Assert.Single(Scene.Roots);
            obj.SetActive(false);
            _loop.Step();
        }
        finally
        {
            // In a finally, because a claim left standing after a failed assertion would refuse
            // other threads later on.
            Scene.ReleaseMainThread();
        }
        // The same kind of change that was refused under the claim goes through once it is
        // released.
        Assert.Null(OnAnotherThread(() => obj.SetActive(true)));
    }

    [Fact]
    public void A_frame_the_test_steps_itself_refuses_a_worker_that_changes_the_scene_meanwhile()
    {
        var obj = new SceneObject("main");
        Exception? during = null;
        // The frame waits in Join while the worker tries its change, so the refusal comes from the
        // claim that stepping takes and not from a chance overlap.
        obj.AddComponent<Stepping>().OnStep = () => during = OnAnotherThread(() => obj.SetActive(false));
        _loop.Step();
        Assert.True(during is InvalidOperationException && during.Message.Contains("off its main thread"), "during the frame: " + during);
        Assert.True(obj.ActiveSelf);
        // Between frames nothing walks the scene, and no thread is claimed.
        Assert.Null(OnAnotherThread(() => obj.SetActive(false)));
    }

    private sealed class Stepping : Behaviour
    {
        public Action? OnStep;
        protected override void OnUpdate() => OnStep?.Invoke();
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
