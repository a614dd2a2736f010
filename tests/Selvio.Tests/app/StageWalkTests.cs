using ComponentControllerNamespace;
using Engine;
using QuitNamespace;

namespace SelvioTests.app;

/// <summary>The whole main scene walking its stages on the manual clock.</summary>
public class StageWalkTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Start_walks_main_initialization_and_connection_then_waits_for_a_server()
    {
        Assert.Equal((TransitionContext.main, TransitionType.execute), _h.Bus[0]);
        _h.Loop.RunSeconds(30, fps: 10);
        Assert.Equal(TransitionContext.connection, _h.Deepest);
        Assert.True(_h.S.Initialization._isInitialized);
        Assert.Equal("https://127.0.0.1:1/pelmoric", InitializationManager._entryOperationalUnit);
        Assert.Equal("test-device", InitializationManager._deviceUniqueIdentifier);
        Assert.False(_h.S.Main._isSelvioMainHold);
        Assert.Contains((TransitionContext.connection, TransitionType.execute), _h.Bus);
        Assert.DoesNotContain(_h.Bus, b => b.Item1 == TransitionContext.registration);
    }

    [Fact]
    public void With_every_manager_succeeding_the_chain_reaches_the_call_stage()
    {
        ConnectionManager.ServerProbe = () => true;
        RegistrationManager.StoredRecordProbe = () => true;
        LoginManager.LoginProbe = () => true;
        _h.S.Initialization._toCall = true; // as a poll that found a call due leaves it
        _h.Loop.Step();
        Selvio.wsSesMngr = null; // no workspace: the call stage stays without a call to run
        // The poll's request fails in real time (no server is known); the stage then moves on.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_h.Deepest != TransitionContext.call && DateTime.UtcNow < until) _h.Loop.RunFrames(1);
        Assert.Equal(TransitionContext.call, _h.Deepest);
        Assert.True(_h.S.Login._heartbeatObject!.ActiveSelf);
        Assert.True(_h.S.Login._globalEventObject!.ActiveSelf);
    }

    [Fact]
    public void A_failing_registration_steps_back_and_the_connection_stage_executes_again()
    {
        ConnectionManager.ServerProbe = () => true;
        // No record and no registration server (nothing listens on the entry port): the lookup fails for real,
        // so the loop also needs real time for the refused connections.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_h.Bus.Count(b => b == (TransitionContext.connection, TransitionType.execute)) < 2 && DateTime.UtcNow < deadline)
        {
            _h.Loop.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.Contains((TransitionContext.registration, TransitionType.execute), _h.Bus);
        var executes = _h.Bus.Count(b => b == (TransitionContext.connection, TransitionType.execute));
        Assert.True(executes >= 2, $"connection executed {executes} times");
    }

    [Fact]
    public void A_hold_at_the_connection_stage_restarts_the_chain_once_the_server_answers()
    {
        _h.Loop.RunFrames(10);
        Assert.Equal(TransitionContext.connection, _h.Deepest);
        InitializationManager.releaseHold = false;
        _h.S.Controller.StartResolve(TransitionContext.main, TransitionType.hold);
        _h.Loop.RunFrames(5);
        Assert.Contains((TransitionContext.connection, TransitionType.hold), _h.Bus);
        Assert.False(_h.S.Main._isSelvioMainHold);
        _h.Bus.Clear();
        ConnectionManager.ServerProbe = () => true;
        _h.Loop.RunSeconds(2, fps: 10);
        Assert.True(InitializationManager.releaseHold);
        Assert.Equal((TransitionContext.initialization, TransitionType.execute), _h.Bus.First(b => b.Item2 == TransitionType.execute));
        Assert.DoesNotContain((TransitionContext.initialization, TransitionType.hold), _h.Bus);
    }

    [Fact]
    public void A_hold_walks_down_stage_by_stage_to_the_main_stage()
    {
        ConnectionManager.ServerProbe = () => true;
        RegistrationManager.StoredRecordProbe = () => true;
        LoginManager.LoginProbe = () => true;
        _h.Loop.RunFrames(10);
        Assert.Equal(TransitionContext.session, _h.Deepest);
        InitializationManager.releaseHold = false;
        _h.Bus.Clear();
        // While the server still answers, the connection stage restarts the chain instead of holding further.
        ConnectionManager.ServerProbe = () => false;
        InitializationManager._isConnected = true;
        _h.S.Controller.StartResolve(TransitionContext.main, TransitionType.hold);
        _h.Loop.RunFrames(10);
        var holds = _h.Bus.Where(b => b.Item2 == TransitionType.hold).Select(b => b.Item1).ToArray();
        Assert.Equal(new[] { TransitionContext.session, TransitionContext.login, TransitionContext.registration, TransitionContext.connection }, holds);
        Assert.False(_h.S.Login._heartbeatObject!.ActiveSelf);
        Assert.True(_h.S.Initialization._isSessionHold && _h.S.Initialization._isLoggedinHold && _h.S.Initialization._isRegisteredHold);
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
        InitializationManager._isConnected = true;
        _h.Bus.Clear();
        ComponentController.TriggerStateTransitionEvent(stage, TransitionType.execute);
        _h.Loop.RunFrames(3);
        Assert.False(InitializationManager._isConnected);
        // Stepping back executes the stage below.
        Assert.Contains((stage - 1, TransitionType.execute), _h.Bus);
        Assert.False(_h.S.ConnectionObject.ActiveSelf);
    }

    [Fact]
    public void Login_checks_fail_while_a_login_after_connection_loss_is_pending_and_log_out()
    {
        ConnectionManager.ServerProbe = () => true;
        RegistrationManager.StoredRecordProbe = () => true;
        LoginManager.LoginProbe = () => true;
        _h.Loop.RunFrames(10);
        Assert.True(_h.S.Initialization._isLoggedin);
        ConnectionManager._loginAfterConnectionLoss = true;
        _h.S.Session.Owner.SetActive(false);
        ComponentController.TriggerStateTransitionEvent(TransitionContext.login, TransitionType.execute);
        _h.Loop.RunFrames(2);
        Assert.False(ConnectionManager._loginAfterConnectionLoss);
        Assert.False(_h.S.Initialization._isLoggedin); // logged out
        Assert.False(_h.S.Login._heartbeatObject!.ActiveSelf);
    }

    [Fact]
    public void Terminate_switches_every_stage_off_and_reaches_the_quit_routine()
    {
        _h.Loop.RunFrames(10);
        _h.S.Controller.StartResolve(TransitionContext.main, TransitionType.terminate);
        Assert.Equal(TransitionContext.main, _h.Deepest);
        Assert.False(_h.S.Main._toMain);
        Assert.False(_h.S.Main._isMain);
        _h.Loop.RunSeconds(2, fps: 10);
        Assert.True(Application.QuitRequested);
        Assert.Contains(_h.Notifications, n => n.Text == "See you later!");
    }
}
