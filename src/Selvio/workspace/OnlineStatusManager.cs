using Engine;

// Minimal stand-in until the presence monitor lands: whether anybody else is online in the call.
public class OnlineStatusManager : Behaviour
{
    private volatile bool _otherPartyOnlineInCall;

    /// <summary>Read on the main thread and on the audio encoder thread.</summary>
    public bool otherPartyOnlineInCall
    {
        get => _otherPartyOnlineInCall;
        set => _otherPartyOnlineInCall = value;
    }
}
