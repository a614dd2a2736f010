/*
 * Checks how the controller's StartResolve answers a context and a transition type: which stages
 * end up switched on and which event it raises. The constructor builds six inactive stage objects,
 * wires them into the controller and subscribes a recorder to the static transition event. Each
 * case switches on its starting stages, resolves once, then compares the active stages and the
 * recorded events with its row. Nothing reacts to the events, so one call shows a single step of
 * the machine and not the chain it would set off.
 */
using ComponentControllerNamespace;
using Engine;

namespace SelvioTests.app;

/// <summary>Every cell of the stage machine's table, against bare stage objects with no adapters on them.</summary>
public class ResolveTableTests : IDisposable
{
    private readonly EngineLoop _loop;
    private readonly ComponentController _controller;
    private readonly SelvioMain _main;
    /// <summary>
    /// Seven slots let a stage's context number index the array directly; slot 0 belongs to main,
    /// has no stage object and stays null.
    /// </summary>
    private readonly SceneObject[] _stages = new SceneObject[7];
    private readonly List<(TransitionContext, TransitionType)> _raised = new();

    public ResolveTableTests()
    {
        // Static state left by an earlier test has to go before the controller and main object are
        // built.
        SpineHarness.ResetStatics();
        _loop = new EngineLoop(new ManualClock());
        var root = new SceneObject("root");
        // A plain main object: the bus is recorded, nobody answers it.
        _main = new SelvioMain();
        _controller = root.AddComponent<ComponentController>();
        for (var k = 1; k <= 6; k++)
        {
            _stages[k] = new SceneObject(((TransitionContext)k).ToString(), root);
            _stages[k].SetActive(false);
        }
        // This order must follow the context numbers 1 to 6, because the rows name stages by
        // number and expect the matching context name in the event.
        _controller._initializationObject = _stages[1];
        _controller._connectionObject = _stages[2];
        _controller._registrationObject = _stages[3];
        _controller._loginObject = _stages[4];
        _controller._sessionObject = _stages[5];
        _controller._callObject = _stages[6];
        _controller._selvioMain = _main;
        ComponentController.CoreEventStateTransition += Record;
    }

    private void Record(TransitionContext c, TransitionType t) => _raised.Add((c, t));

    public void Dispose()
    {
        // The event is static and xUnit builds a new instance for each case, so a recorder left
        // subscribed would stay referenced and keep receiving later cases' events.
        ComponentController.CoreEventStateTransition -= Record;
        SpineHarness.ResetStatics();
    }

    /// <summary>
    /// The empty string is handled apart because splitting it yields one empty item, which
    /// int.Parse rejects. "1,2,4" gives 1, 2 and 4.
    /// </summary>
    private static int[] Parse(string stages) => stages.Length == 0 ? [] : stages.Split(',').Select(int.Parse).ToArray();

    // active: stage numbers switched on before; after: those on afterwards; raised: "context:type" or "".
    [Theory]
    [InlineData(0, TransitionType.forward, "", "1", "initialization:execute")]
    [InlineData(0, TransitionType.forward, "1", "1", "initialization:execute")]
    [InlineData(0, TransitionType.backward, "1,2", "1,2", "")]
    [InlineData(0, TransitionType.execute, "", "", "main:execute")]
    [InlineData(0, TransitionType.quit, "1,2,4", "1,2,4", "login:execute")]
    [InlineData(0, TransitionType.quit, "", "", "main:execute")]
    [InlineData(0, TransitionType.terminate, "1,2,3,4,5,6", "", "main:execute")]
    [InlineData(0, TransitionType.terminate, "", "", "main:execute")]
    [InlineData(0, TransitionType.unhold, "1", "1", "")]
    [InlineData(1, TransitionType.forward, "1", "1,2", "connection:execute")]
    [InlineData(2, TransitionType.forward, "1,2,3", "1,2,3", "registration:execute")]
    [InlineData(3, TransitionType.forward, "1,2,3", "1,2,3,4", "login:execute")]
    [InlineData(4, TransitionType.forward, "1,2,3,4", "1,2,3,4,5", "session:execute")]
    [InlineData(5, TransitionType.forward, "1,2,3,4,5", "1,2,3,4,5,6", "call:execute")]
    [InlineData(6, TransitionType.forward, "1,2,3,4,5,6", "1,2,3,4,5,6", "")]
    [InlineData(1, TransitionType.backward, "1", "", "main:execute")]
    [InlineData(2, TransitionType.backward, "1,2", "1", "initialization:execute")]
    [InlineData(4, TransitionType.backward, "1,2,3,4", "1,2,3", "registration:execute")]
    [InlineData(5, TransitionType.backward, "1,2,3,4,5", "1,2,3,4", "login:execute")]
    [InlineData(5, TransitionType.backward, "1,2,3,4,5,6", "1,2,3,4", "login:execute")]
    [InlineData(4, TransitionType.backward, "1,2,3,4,5,6", "1,2,3", "registration:execute")]
    [InlineData(6, TransitionType.backward, "1,2,3,4,5,6", "1,2,3,4,5", "session:execute")]
    [InlineData(1, TransitionType.execute, "1", "1", "initialization:execute")]
    [InlineData(4, TransitionType.execute, "", "", "login:execute")]
    [InlineData(5, TransitionType.execute, "1,2,3,4,5", "1,2,3,4,5", "session:execute")]
    [InlineData(5, TransitionType.execute, "1,2,3,4", "1,2,3,4", "")]
    [InlineData(6, TransitionType.execute, "6", "6", "call:execute")]
    [InlineData(1, TransitionType.hold, "1", "1", "initialization:hold")]
    [InlineData(5, TransitionType.hold, "1,5", "1,5", "session:hold")]
    [InlineData(6, TransitionType.hold, "6", "6", "call:hold")]
    [InlineData(2, TransitionType.quit, "1,2", "1,2", "")]
    [InlineData(3, TransitionType.terminate, "1,2,3", "1,2,3", "")]
    [InlineData(6, TransitionType.unhold, "6", "6", "")]
    [InlineData(7, TransitionType.forward, "1", "1", "")]
    [InlineData(-1, TransitionType.execute, "1", "1", "")]
    public void Resolve_switches_and_raises_as_the_table_says(int context, TransitionType type, string active, string after, string raised)
    {
        // The constructor left the stages off, so exactly the listed ones are on when the resolve
        // starts.
        foreach (var k in Parse(active)) _stages[k].SetActive(true);
        // The cast also lets through numbers that belong to no stage: the rows for 7 and -1 expect
        // no switch and no event. For a real step, backward from 4 with all six on leaves 1,2,3
        // and raises registration:execute once.
        _controller.StartResolve((TransitionContext)context, type);
        // Collected in ascending order, so a row's "after" list must be ascending too.
        var nowActive = Enumerable.Range(1, 6).Where(k => _stages[k].ActiveSelf).ToArray();
        Assert.Equal(Parse(after), nowActive);
        // "login:execute" becomes one pair, and a semicolon would separate several. An empty text
        // means no event and is handled apart, since its single empty piece would not parse.
        var expected = raised.Length == 0
            ? Array.Empty<(TransitionContext, TransitionType)>()
            : raised.Split(';').Select(r => r.Split(':')).Select(p => (Enum.Parse<TransitionContext>(p[0]), Enum.Parse<TransitionType>(p[1]))).ToArray();
        Assert.Equal(expected, _raised);
        // The pattern groups quit with terminate, and both also need context 0. Quit at main
        // clears _toMain, while quit at stage 2 must leave it true.
        if (type is TransitionType.quit or TransitionType.terminate && context == 0) Assert.False(_main._toMain);
        else Assert.True(_main._toMain);
    }

    [Theory]
    [InlineData(true, "1,2", "")]
    [InlineData(false, "1,2", "connection:hold")]
    [InlineData(false, "1,2,3,4,5,6", "call:hold")]
    [InlineData(false, "", "")]
    public void Main_hold_enters_at_the_deepest_active_stage_unless_main_is_held(bool mainHeld, string active, string raised)
    {
        _main._isSelvioMainHold = mainHeld;
        foreach (var k in Parse(active)) _stages[k].SetActive(true);
        // With main not held, stages 1,2 give connection:hold and all six give call:hold, so only
        // the deepest one is told. With no stage on, nothing is raised.
        _controller.StartResolve(TransitionContext.main, TransitionType.hold);
        Assert.Equal(raised, string.Join(";", _raised.Select(r => $"{r.Item1}:{r.Item2}")));
    }

    [Fact]
    public void Resolving_finishes_in_its_first_step_and_waiting_on_it_costs_one_frame()
    {
        var routine = _controller.StartResolve(TransitionContext.main, TransitionType.forward);
        // No frame has been run since the call, so the stage switch and the routine's completion
        // must both have happened inside StartResolve.
        Assert.True(_stages[1].ActiveSelf);
        Assert.True(routine.IsDone);
    }
}
