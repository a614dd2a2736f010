/// <summary>The counters and sample buffers of one traffic class ("Audio", "Video", "Scene" or "Other").</summary>
public sealed class NetworkStat
{
    /// <summary>Smallest payload (bytes) whose round trip gives a bandwidth sample; samples need more.</summary>
    public const float MIN_PAYLOADSIZE_BW_ESTIMATION = 1000;
    /// <summary>
    /// Limits in bytes per second for samples derived from round trips: 7.5 KiB and 128 MiB.
    /// </summary>
    public const float MinBandwidthSample = 7680, MaxBandwidthSample = 134217728;

    /// <summary>
    /// Rates per second, set by the summary from the two counters below, which it then zeroes.
    /// </summary>
    public float packetsSent, packetsReceived;
    /// <summary>
    /// Fractional because a packet sent with redundancy 4 adds 0.25 per copy.
    /// </summary>
    public float packetsSentCounter, packetsReceivedCounter;
    public long lastEventTimeSend, lastEventTimeReceive;
    /// <summary>
    /// Bytes of the running period only; the summary moves them into the totals, so a full count
    /// needs both.
    /// </summary>
    public int bytesSendCounter, bytesReceiveCounter;
    public long totalBytesSent, totalBytesReceived;
    public readonly StatValue bytesPerSecSend = new(), bytesPerSecReceive = new();
    public readonly StatBuffer intervalsSend = new(), intervalsReceive = new();
    public readonly StatBuffer pingSend = new(), pingReceive = new();
    public readonly StatBuffer jitterSend = new(), jitterReceive = new();
    public readonly StatBuffer bandwidthSend = new(), bandwidthReceive = new();

    public NetworkStat(long nowMs) => lastEventTimeSend = lastEventTimeReceive = nowMs;

    /// <summary>
    /// Takes no lock itself: the engine calls it under its counters lock. Redundancy must not be 0,
    /// or the packet count turns infinite.
    /// </summary>
    public void AddBytes(int bytes, NETWORKSTAT_DIRECTION direction, int redundancy, long time)
    {
        if (direction == NETWORKSTAT_DIRECTION.SEND)
        {
            bytesSendCounter += bytes;
            packetsSentCounter += 1f / redundancy;
            // Gaps of 2 ms or less are not recorded, yet the last event time still moves: events
            // at 5000, 5002 and 5062 ms leave one interval of 60.
            if (lastEventTimeSend > 1000 && time - lastEventTimeSend > 2) intervalsSend.Add(time - lastEventTimeSend);
            lastEventTimeSend = time;
        }
        else
        {
            bytesReceiveCounter += bytes;
            packetsReceivedCounter += 1f / redundancy;
            if (lastEventTimeReceive > 1000 && time - lastEventTimeReceive > 2) intervalsReceive.Add(time - lastEventTimeReceive);
            lastEventTimeReceive = time;
        }
    }

    /// <param name="pingForBandwidth">the ping of the link itself, subtracted from the round trip; 0 or less: none known</param>
    public void AddPing(float ping, NETWORKSTAT_DIRECTION direction, float payload, float pingForBandwidth)
    {
        StatBuffer bandwidth;
        if (direction == NETWORKSTAT_DIRECTION.SEND)
        {
            pingSend.Add(ping);
            if (payload <= MIN_PAYLOADSIZE_BW_ESTIMATION) return;
            bandwidth = bandwidthSend;
        }
        else
        {
            // Unlike on the send side, the size check comes before the ping is stored, so small
            // received payloads leave no trace.
            if (payload <= MIN_PAYLOADSIZE_BW_ESTIMATION) return;
            pingReceive.Add(ping);
            bandwidth = bandwidthReceive;
        }
        // Without a known link ping, or with a round trip no longer than it, no transfer time
        // remains to divide by. The negated comparisons also turn away NaN.
        if (!(pingForBandwidth > 0) || !(ping > pingForBandwidth)) return;
        // 30000 bytes in 150 ms over a link with a 50 ms ping took 100 ms to transfer: 300000
        // bytes per second.
        float sample = payload / ((ping - pingForBandwidth) / 1000);
        float whole = payload / ping;
        if (float.IsFinite(whole) && whole > sample) sample = whole;
        // Too high a sample is stored as the maximum, while one at or below the minimum is
        // dropped.
        if (sample >= MaxBandwidthSample) bandwidth.Add(MaxBandwidthSample);
        else if (sample > MinBandwidthSample) bandwidth.Add(sample);
    }

    public void AddJitter(float jitter, NETWORKSTAT_DIRECTION direction) =>
        (direction == NETWORKSTAT_DIRECTION.SEND ? jitterSend : jitterReceive).Add(jitter);

    /// <summary>
    /// Stores the figure as given; the limits applied to round-trip samples do not apply here.
    /// </summary>
    public void AddBandwidth(float bytesPerSecond, NETWORKSTAT_DIRECTION direction) =>
        (direction == NETWORKSTAT_DIRECTION.SEND ? bandwidthSend : bandwidthReceive).Add(bytesPerSecond);
}
