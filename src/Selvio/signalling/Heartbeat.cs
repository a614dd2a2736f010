using Engine;

// Minimal stand-in until the heartbeat lands: whether heartbeats are being received.
public class Heartbeat : Behaviour
{
    public const long ReceivingWindowMs = 3000;

    /// <summary>The last successful heartbeat is less than 3000 ms old.</summary>
    public static bool IsReceivingHeartBeat()
    {
        var manager = Selvio.initializationManager;
        return manager != null && UnixTime.Milliseconds() - manager._timeWhenLastSuccesfullHeartbeat < ReceivingWindowMs;
    }
}
