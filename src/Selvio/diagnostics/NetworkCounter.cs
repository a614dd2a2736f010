/// <summary>Traffic of one counter group ("Video", "Scene", "Audio", "Other") since it was last reset.</summary>
public sealed class NetworkCounter
{
    public long bytesSent;
    public double packetsSent;
    public long bytesReceived;
    public double packetsReceived;
    public long lastReceiveTimestamp;
}
