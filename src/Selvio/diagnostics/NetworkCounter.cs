/// <summary>The bytes and packets one counter has seen so far: the running period's and those before it.</summary>
public readonly record struct NetworkCounter(long bytesSent, long bytesReceived, float packetsSentThisPeriod, float packetsReceivedThisPeriod);
