/// <summary>
/// The network statistics' counters: bytes and packets per counter group in each direction, fed by the short
/// requests and the streams. The rates, ping and bandwidth estimates that are computed from them come with
/// the diagnostics.
/// </summary>
public static partial class NetworkStatistics
{
    public static readonly string[] CounterNames = { "Video", "Scene", "Audio", "Other" };

    /// <summary>Bytes of TLS record overhead counted per message.</summary>
    public static int HTTPS_TLS1_2_OVERHEAD_ESTIMATE = 49;

    private static readonly object CountersLock = new();
    private static readonly Dictionary<string, NetworkCounter> Counters = CounterNames.ToDictionary(n => n, _ => new NetworkCounter());
    private static int _operationMode;

    /// <summary>Corrected Unix time (ms) of the last counted send.</summary>
    public static long lastSendTime;

    /// <summary>Unix time (ms) of the last counted receive.</summary>
    public static long lastReceiveTime;

    public static int OperationMode => _operationMode;

    public static void SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.Or(ref _operationMode, (int)flag);

    public static void UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.And(ref _operationMode, ~(int)flag);

    /// <summary>Counts one sent message of <paramref name="bytes"/> as 1 / redundancy of a packet.</summary>
    public static void UpdateNetworkCounterSEND(string countername, int bytes, int streamerRedundancy = 1)
    {
        try
        {
            Interlocked.Exchange(ref lastSendTime, UnixTime.GenerateCorrectedTimestamp());
            lock (CountersLock)
            {
                var counter = Counters[countername];
                counter.bytesSent += bytes;
                counter.packetsSent += 1.0 / Math.Max(1, streamerRedundancy);
            }
        }
        catch (Exception)
        {
            // Statistics never disturb the traffic they count.
        }
    }

    /// <summary>Counts one received message or item that arrived at <paramref name="timestamp"/> (Unix ms).</summary>
    public static void UpdateNetworkCounterRECEIVE(string countername, int bytes, long timestamp, int streamerRedundancy = 1)
    {
        try
        {
            Interlocked.Exchange(ref lastReceiveTime, timestamp);
            lock (CountersLock)
            {
                var counter = Counters[countername];
                counter.bytesReceived += bytes;
                counter.packetsReceived += 1.0 / Math.Max(1, streamerRedundancy);
                counter.lastReceiveTimestamp = timestamp;
            }
        }
        catch (Exception)
        {
            // Statistics never disturb the traffic they count.
        }
    }

    /// <summary>A copy of one counter group.</summary>
    public static NetworkCounter Snapshot(string countername)
    {
        lock (CountersLock)
        {
            var c = Counters[countername];
            return new NetworkCounter
            {
                bytesSent = c.bytesSent, packetsSent = c.packetsSent, bytesReceived = c.bytesReceived,
                packetsReceived = c.packetsReceived, lastReceiveTimestamp = c.lastReceiveTimestamp,
            };
        }
    }
}
