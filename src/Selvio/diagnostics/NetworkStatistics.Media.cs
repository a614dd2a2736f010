/// <summary>
/// The figures the media streams and network control read and write. Bandwidth and ping are kept as the
/// latest sample only; the interval statistics come with the diagnostics.
/// </summary>
public static partial class NetworkStatistics
{
    private static readonly object SamplesLock = new();
    private static float _bandwidthDown, _bandwidthUp, _audioReceiveJitter;

    /// <summary>The current ping in ms; infinite before the first measurement.</summary>
    public static float currentPing = float.PositiveInfinity;

    public static long lastVideoFramenumber;
    public static int outOfOrderCounterDownload;

    public static float getImageClientBWinBytes, setImageClientBWinBytes, getImageClientFPS, setImageClientFPS;
    public static float getImageServerFPS, setImageServerFPS, downloadBwFailSafeValue;
    public static int jitterUpServer;

    /// <summary>Bytes per second of all counter groups over the last statistics interval (0 until intervals are kept).</summary>
    public static float totalBytesSentPerSec, totalBytesReceivedPerSec;

    /// <summary>Adds a bandwidth sample (bytes per second) for a counter group and direction.</summary>
    public static void UpdateBandwidth(string countername, NETWORKSTAT_DIRECTION direction, float bw)
    {
        lock (SamplesLock)
        {
            if (direction == NETWORKSTAT_DIRECTION.RECEIVE) _bandwidthDown = bw;
            else _bandwidthUp = bw;
        }
    }

    /// <summary>Adds a ping sample (ms); payloads over 1000 bytes also give a bandwidth sample.</summary>
    public static void UpdatePing(string countername, float ping, int direction, float payloadsize)
    {
        lock (SamplesLock)
        {
            currentPing = ping;
            if (payloadsize > 1000 && ping > 0)
            {
                float bw = payloadsize / (ping / 1000f);
                if (direction == (int)NETWORKSTAT_DIRECTION.SEND) _bandwidthUp = bw;
                else _bandwidthDown = bw;
            }
        }
    }

    public static void UpdateDownloadBWCalc() { }

    /// <summary>A jitter figure (ms) of a media stream; the received voice's is kept.</summary>
    public static void UpdateJitter(string countername, NETWORKSTAT_DIRECTION direction, float jitter)
    {
        if (direction != NETWORKSTAT_DIRECTION.RECEIVE) return;
        lock (SamplesLock) _audioReceiveJitter = jitter;
    }

    public static float GetBandWidthDown()
    {
        lock (SamplesLock) return _bandwidthDown;
    }

    public static float GetBandWidthUp()
    {
        lock (SamplesLock) return _bandwidthUp;
    }

    public static float GetAudioReceiveJitter()
    {
        lock (SamplesLock) return _audioReceiveJitter;
    }

    internal static void SetAudioReceiveJitterForTesting(float ms)
    {
        lock (SamplesLock) _audioReceiveJitter = ms;
    }
}
