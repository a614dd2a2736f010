using ComponentControllerNamespace;
using Engine;
using QuitNamespace;
using SelvioDevServer.Faults;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.app;

/// <summary>
/// The main scene walking its stages against the in-process DevServer: the real connection check,
/// registration and login, with the server's answers scripted where a stage must fail or wait.
/// </summary>
public sealed class ServerStageWalkTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const string Ping = "/pages/serverping.jsp";
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-stagewalk-" + Guid.NewGuid().ToString("N"));
    private SignallingClient? _client;

    public ServerStageWalkTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        _client?.Dispose();
        Application.ResetForNewRun();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private SignallingClient Start()
    {
        _client = new SignallingClient(_fixture.Server, _root, "device-walk-" + Guid.NewGuid().ToString("N")[..8]);
        return _client;
    }

    /// <summary>A new device registered and logged in, standing at the session stage.</summary>
    private SignallingClient LoggedIn()
    {
        var c = Start();
        c.Register(_fixture.Server, "0151" + Random.Shared.Next(1000000, 9999999), "Wal", "King");
        c.RunUntil(() => c.S.Controller.DeepestActiveStage() == TransitionContext.session, what: "the session stage");
        return c;
    }

    /// <summary>Runs frames of the client's loop while the network works in real time.</summary>
    private static void Frames(SignallingClient c, int count)
    {
        for (int i = 0; i < count; i++)
        {
            c.Clock.Advance(1.0 / 30);
            c.Loop.Step();
            RealTime.Pass(1, "the loopback server's dropped pings come back in real time between the frames");
        }
    }

    [Fact]
    public void A_registered_device_walks_to_the_session_stage_with_its_heartbeat_and_global_events_on()
    {
        var c = LoggedIn();
        Assert.True(c.S.Initialization._isLoggedin);
        Assert.True(c.S.Login._heartbeatObject!.ActiveSelf);
        Assert.True(c.S.Login._globalEventObject!.ActiveSelf);
        var stages = c.Bus.Where(b => b.Item2 == TransitionType.execute).Select(b => b.Item1).Distinct().ToArray();
        Assert.Equal(new[] { TransitionContext.main, TransitionContext.initialization, TransitionContext.connection,
            TransitionContext.registration, TransitionContext.login, TransitionContext.session }, stages);
    }

    [Fact]
    public void A_failing_registration_steps_back_and_the_connection_stage_executes_again()
    {
        // The registration's server lookup is refused: the registration fails and steps back.
        _fixture.Server.Faults.Add("/pages/getserver.jsp", DevServerFault.DropConnection(), times: 1000);
        var c = Start();
        c.RunUntil(() => c.Bus.Count(b => b == (TransitionContext.connection, TransitionType.execute)) >= 2,
            what: "the connection stage executing again");
        Assert.Contains((TransitionContext.registration, TransitionType.execute), c.Bus);
    }

    [Fact]
    public void A_hold_at_the_connection_stage_restarts_the_chain_once_the_server_answers()
    {
        _fixture.Server.Faults.Add(Ping, DevServerFault.DropConnection(), times: 100000);
        var c = Start();
        c.RunUntil(() => c.S.Initialization._isConnectedHold, what: "the connection check waiting");
        Frames(c, 10);
        Assert.Equal(TransitionContext.connection, c.S.Controller.DeepestActiveStage());
        c.S.Controller.StartResolve(TransitionContext.main, TransitionType.hold);
        Frames(c, 5);
        Assert.Contains((TransitionContext.connection, TransitionType.hold), c.Bus);
        Assert.False(c.S.Main._isSelvioMainHold);
        c.Bus.Clear();

        _fixture.Server.Faults.Clear();
        c.RunUntil(() => InitializationManager.releaseHold && c.Bus.Any(b => b.Item2 == TransitionType.execute), what: "the server answering");
        Assert.Equal((TransitionContext.initialization, TransitionType.execute), c.Bus.First(b => b.Item2 == TransitionType.execute));
        Assert.DoesNotContain((TransitionContext.initialization, TransitionType.hold), c.Bus);
    }

    [Fact]
    public void A_hold_walks_down_stage_by_stage_to_the_connection_stage()
    {
        var c = LoggedIn();
        // The server stops answering, so the connection stage holds instead of restarting the chain.
        _fixture.Server.Faults.Add(Ping, DevServerFault.DropConnection(), times: 100000);
        InitializationManager.releaseHold = false;
        c.Bus.Clear();
        c.S.Controller.StartResolve(TransitionContext.main, TransitionType.hold);
        c.RunUntil(() => c.Bus.Contains((TransitionContext.connection, TransitionType.hold)), what: "the hold reaching the connection stage");
        var holds = c.Bus.Where(b => b.Item2 == TransitionType.hold).Select(b => b.Item1).ToArray();
        Assert.Equal(new[] { TransitionContext.session, TransitionContext.login, TransitionContext.registration, TransitionContext.connection }, holds);
        Assert.False(c.S.Login._heartbeatObject!.ActiveSelf);
        Assert.True(c.S.Initialization._isSessionHold && c.S.Initialization._isLoggedinHold && c.S.Initialization._isRegisteredHold);
    }

    [Fact]
    public void Login_checks_fail_while_a_login_after_connection_loss_is_pending_and_log_out()
    {
        var c = LoggedIn();
        ConnectionManager._loginAfterConnectionLoss = true;
        c.S.Session.Owner.SetActive(false);
        ComponentController.TriggerStateTransitionEvent(TransitionContext.login, TransitionType.execute);
        c.RunUntil(() => !c.S.Initialization._isLoggedin, what: "the logout");
        Assert.False(ConnectionManager._loginAfterConnectionLoss);
        Assert.False(c.S.Login._heartbeatObject!.ActiveSelf);
        Assert.NotNull(_fixture.Server.Recorder.Last("/pages/logout.jsp"));
    }

    [Fact]
    public void A_quit_while_the_connection_is_held_offline_steps_the_stages_down_and_reports_offline()
    {
        _fixture.Server.Faults.Add(Ping, DevServerFault.DropConnection(), times: 100000);
        var c = Start();
        c.RunUntil(() => c.S.Initialization._isConnectedHold, what: "the connection check waiting");
        // The error recovery holds the stages while the server does not answer.
        InitializationManager.releaseHold = false;
        c.S.Controller.StartResolve(TransitionContext.main, TransitionType.hold);
        Frames(c, 3);
        Application.RequestQuit();
        // The server never answers: the quit must not wait for it.
        c.RunUntil(() => Application.QuitRequested, realSeconds: 30, what: "the application ending");
        Assert.Equal(QuitType.offline, SelvioQuit._quitType);
        Assert.True(c.S.Quit.resourcesReleased);
        Assert.Contains("Shutting down while offline", c.Notifications);
        Assert.Contains("Pending calls will not be closed", c.Errors);
    }

    [Fact]
    public void Closing_the_window_at_the_phone_keypad_runs_the_close_all_sequence_then_says_good_bye()
    {
        var c = Start();
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad");
        Assert.False(Application.RequestQuit()); // the first request only starts the close-all sequence
        Assert.False(c.S.Main._toMain);
        // The stages step down as the requests in flight (a connection check) come back, in real time: wait
        // for it, not for a count of frames. The good-bye's own waits still lie ahead then.
        c.RunUntil(() => c.S.Controller.DeepestActiveStage() == TransitionContext.main || Application.QuitRequested, what: "the stages stepping down");
        Assert.False(Application.QuitRequested);
        c.RunUntil(() => Application.QuitRequested, what: "the application ending");
        // The stages stepped down within the frame, so the quit routine ends the application before the
        // close-all sequence has finished its own waits.
        Assert.Equal(QuitType.normal, SelvioQuit._quitType);
        Assert.Equal("See you later!", c.Notifications.Last());
        Assert.True(Application.RequestQuit()); // already leaving: the platform may go at once
    }
}
