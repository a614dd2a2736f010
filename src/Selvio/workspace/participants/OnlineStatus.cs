/// <summary>Presence of one device of the call, as the heartbeat last reported it.</summary>
public class OnlineStatus
{
    public long id;
    public long timestamp;
    public long oldtimestamp = -1000000;
    public bool newparty = true;
    public bool isOnline;
    public int failedConnectionsCount;
}
