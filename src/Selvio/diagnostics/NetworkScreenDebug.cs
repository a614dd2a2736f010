/*
 * Draws the network overlay as text from figures copied out of the statistics engine.
 * ReadStatistics takes the copies into the public fields and DrawNetworkScreenDebug formats only
 * those fields, so the text is as old as the last read. The component switches itself off on
 * creation; activating it starts a routine that lives as long as the network log setting is on.
 */
using System.Collections;
using System.Text;
using Engine;

/// <summary>The network overlay: traffic, ping, estimates, jitter, connection and quality of the statistics engine.</summary>
public class NetworkScreenDebug : Behaviour
{
    public static NetworkScreenDebug? instance;
    /// <summary>
    /// Scratch for the fractional numbers. It is static and cleared for each number, so draws must
    /// not overlap, and a result has to be appended before the next one is formatted.
    /// </summary>
    private static readonly StringBuilder _strb1 = new(200);

    public float ping, bytesPerSecSend, bytesPerSecReceive, bandwidthSend, bandwidthReceive, audioJitterReceive, quality, connected,
        packetSentPS, packetReceivedPS, timeSinceLastReceive;
    public int openconnections;

    protected override void OnCreate()
    {
        instance = this;
        Enabled = false;
    }

    protected override void OnActivate() => StartRoutine(Periodic());

    /// <summary>
    /// Missing debug settings count as switched off, so they end the routine too.
    /// </summary>
    private IEnumerator Periodic()
    {
        // The figures are read from the engine while the overlay is drawn; this wakes only to end with its switch.
        while (Selvio.debugSettings is { networkLogs: true }) yield return new WaitSeconds(1);
    }

    /// <summary>Takes the statistics engine's figures of the same meaning.</summary>
    public void ReadStatistics()
    {
        // Infinite while the connected probability is below 0.01; the drawing shows a dash for
        // that.
        ping = NetworkStatistics.GetServerPing();
        bytesPerSecSend = NetworkStatistics.UsingBytesPerSecUp();
        bytesPerSecReceive = NetworkStatistics.UsingBytesPerSecDown();
        bandwidthSend = NetworkStatistics.GetBandWidthUp();
        // Reading this can change the engine: when the out-of-order count is past its limit, the
        // call resets it and caps this one estimate.
        bandwidthReceive = NetworkStatistics.GetBandWidthDown();
        audioJitterReceive = NetworkStatistics.GetAudioReceiveJitter();
        // Quality and connected are fractions with 1 as the best; they become percentages only
        // when drawn.
        quality = NetworkStatistics.GetNetworkQualityValue();
        connected = NetworkStatistics.GetConnectedProbability();
        packetSentPS = NetworkStatistics.GetPacketsSentPerSec();
        packetReceivedPS = NetworkStatistics.GetPacketsReceivedPerSec();
        timeSinceLastReceive = NetworkStatistics.GetTimeSinceLastDataReceived();
        openconnections = GetSetBase.UploadStreamerCollection.Count + GetSetBase.DownloadStreamerCollection.Count;
    }

    /// <summary>
    /// Appends to the caller's builder without clearing it; after an exception the lines already
    /// appended stay.
    /// </summary>
    public void DrawNetworkScreenDebug(StringBuilder sb)
    {
        try
        {
            const float k = 1024;
            static StringBuilder F(float v, int p) => OverlayText.FloatToString(_strb1.Clear(), v, p);
            // The casts cut off decimals: 128000 bytes per second shows as 125 kB/s and 1000 kb/s.
            sb.Append("Data (Out): ").Append((int)(bytesPerSecSend / k)).Append(" kB/s (").Append((int)(bytesPerSecSend * 8 / k)).Append(" kb/s)").Append('\n');
            sb.Append("Data (In): ").Append((int)(bytesPerSecReceive / k)).Append(" kB/s (").Append((int)(bytesPerSecReceive * 8 / k)).Append(" kb/s)").Append('\n');
            sb.Append("Ping: ");
            // Infinity has no meaningful int value, so it is caught before the cast.
            if (float.IsInfinity(ping)) sb.Append('-');
            else sb.Append((int)ping);
            sb.Append(" ms").Append('\n');
            // Megabits divide by 1024 * 1024: 1310720 bytes per second gives 1280 kB/s and 10
            // Mb/s.
            sb.Append("Estimated BW UL: ").Append((int)(bandwidthSend / k)).Append(" kB/s (").Append(F(bandwidthSend * 8 / 1048576f, 1)).Append(" Mb/s)").Append('\n');
            sb.Append("Estimated BW DL: ").Append((int)(bandwidthReceive / k)).Append(" kB/s (").Append(F(bandwidthReceive * 8 / 1048576f, 1)).Append(" Mb/s)").Append('\n');
            sb.Append("Network Jitter, STD: ").Append((int)audioJitterReceive).Append('\n');
            sb.Append("Connected: ").Append((int)(connected * 100)).Append(" %").Append('\n');
            sb.Append("Network quality: ").Append((int)(quality * 100)).Append(" %").Append('\n');
            sb.Append("Packets up / down: ").Append((int)packetSentPS).Append(" / ").Append((int)packetReceivedPS).Append('\n');
            sb.Append("Time since last receive: ").Append(F(timeSinceLastReceive, 1)).Append(" s").Append('\n');
            sb.Append("Open connections: ").Append(openconnections).Append('\n');
            sb.Append('\n');
        }
        catch (Exception)
        {
            // An overlay never disturbs the screen it is drawn on.
        }
    }
}
