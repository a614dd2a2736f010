using Engine;

/// <summary>The session's presence records of the other devices in the call.</summary>
public sealed class OnlineStatusManager : Behaviour
{
    public readonly List<OnlineStatus> onlineStateList = new();

    /// <summary>Read on the main thread and on the audio encoder thread.</summary>
    public volatile bool otherPartyOnlineInCall;

    public bool FindOnlineStatus(long id, out OnlineStatus? status)
    {
        foreach (var s in onlineStateList)
        {
            if (s.id == id)
            {
                status = s;
                return true;
            }
        }
        status = null;
        return false;
    }
}
