using Engine;

/// <summary>The online components of one session, switched on and off as one object by the call.</summary>
public sealed class SessionOnlineResources : Behaviour
{
    public OnlineStatusManager? onlineStatusManager;
}
