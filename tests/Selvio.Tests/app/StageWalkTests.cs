/*
 * Drives the whole main scene frame by frame and checks which stage is deepest and which
 * transitions were sent. Each test gets its own SpineHarness, which has already run one frame and
 * records the bus from before the scene is built. The entry server accepts connections but never
 * replies, so the walk stops at the connection stage.
 */
using ComponentControllerNamespace;
using Engine;
using QuitNamespace;

namespace SelvioTests.app;

/// <summary>The whole main scene walking its stages on the manual clock, with no server to reach.</summary>
public class StageWalkTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Start_walks_main_initialization_and_connection_then_waits_for_a_server()
    {
        Assert.Equal((TransitionContext.main, TransitionType.execute), _h.Bus[0]);
        // 30 seconds at 10 frames each is 300 frames, enough to show that the walk stays at
        // connection.
        _h.Loop.RunSeconds(30, fps: 10);
        Assert.Equal(TransitionContext.connection, _h.Deepest);
        Assert.True(_h.S.Initialization._isInitialized);
        Assert.Equal(SilentServer.Url + "/pelmoric", InitializationManager._entryOperationalUnit);
        Assert.Equal("test-device", InitializationManager._deviceUniqueIdentifier);
        Assert.False(_h.S.Main._isSelvioMainHold);
        Assert.Contains((TransitionContext.connection, TransitionType.execute), _h.Bus);
        Assert.DoesNotContain(_h.Bus, b => b.Item1 == TransitionContext.registration);
    }

    [Theory]
    [InlineData(TransitionContext.connection, "_toInitialized")]
    [InlineData(TransitionContext.connection, "_toMain")]
    public void An_adapter_whose_checks_fail_steps_back(TransitionContext stage, string cleared)
    {
        _h.Loop.RunFrames(10);
        Assert.Equal(stage, _h.Deepest);
        if (cleared == "_toMain") _h.S.Main._toMain = false;
        else _h.S.Initialization._toInitialized = false;
        // Set to true by hand so that the false found afterwards can only come from stepping back.
        InitializationManager._isConnected = true;
        InitializationManager.releaseHold = true; // the waiting connection check holds the stages; the server answered
        // Start-up already sent an execute for the stage below; without clearing, that old record
        // would satisfy the check.
        _h.Bus.Clear();
        ComponentController.TriggerStateTransitionEvent(stage, TransitionType.execute);
        _h.Loop.RunFrames(3);
        Assert.False(InitializationManager._isConnected);
        // Stepping back executes the stage below.
        Assert.Contains((stage - 1, TransitionType.execute), _h.Bus);
        Assert.False(_h.S.ConnectionObject.ActiveSelf);
    }

    [Fact]
    public void Terminate_switches_every_stage_off_and_reaches_the_quit_routine()
    {
        _h.Loop.RunFrames(10);
        _h.S.Controller.StartResolve(TransitionContext.main, TransitionType.terminate);
        // No frame has run since StartResolve, so the stages are switched off within the call
        // itself. The quit request is checked only after two more seconds of frames.
        Assert.Equal(TransitionContext.main, _h.Deepest);
        Assert.False(_h.S.Main._toMain);
        Assert.False(_h.S.Main._isMain);
        _h.Loop.RunSeconds(2, fps: 10);
        Assert.True(Application.QuitRequested);
        Assert.Contains(_h.Notifications, n => n.Text == "See you later!");
    }
}
