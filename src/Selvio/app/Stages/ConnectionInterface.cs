using System.Collections;
using ComponentControllerNamespace;
using Engine;

public sealed class ConnectionInterface : StageInterface
{
    public ConnectionManager? _connectionManager;
    private Routine? _execute;

    public override TransitionContext Stage => TransitionContext.connection;

    protected override bool MayRun { get => Init._toConnected; set => Init._toConnected = value; }
    protected override bool HoldFlag { set => Init._isConnectedHold = value; }

    protected override bool ChecksHold() => ToMain && Init._toInitialized && Init._toConnected;

    private ConnectionManager Manager => _connectionManager ?? throw new InvalidOperationException("no connection manager in the scene");

    // A new execute replaces the one still waiting for the server.
    protected override Routine StartExecute()
    {
        if (_execute != null && !_execute.IsDone) StopRoutine(_execute);
        _execute = base.StartExecute();
        return _execute;
    }

    protected override IEnumerator ExecuteBody()
    {
        if (!InitializationManager._isConnected)
            yield return RunManager(Manager, Manager.ExecuteConnectionManager(), nameof(ConnectionManager.ExecuteConnectionManager));
        Resolve(Stage, InitializationManager._isConnected ? TransitionType.forward : TransitionType.backward);
        Init._isConnectedHold = false;
    }

    protected override IEnumerator ChecksFailed()
    {
        InitializationManager._isConnected = false;
        yield break;
    }

    protected override IEnumerator HoldBody()
    {
        if (!InitializationManager._isConnected)
            yield return RunManager(Manager, Manager.ExecuteConnectionManager(), nameof(ConnectionManager.ExecuteConnectionManager));
        // Connected again: restart the chain from main; still offline: hold the stage below. Leaving while
        // offline, holding further would leave nothing to walk the stages down to the quit: step back instead.
        if (InitializationManager._isConnected) Resolve(TransitionContext.main, TransitionType.forward);
        else if (!ToMain) Resolve(Stage, TransitionType.backward);
        else Resolve(TransitionContext.initialization, TransitionType.hold);
    }
}
