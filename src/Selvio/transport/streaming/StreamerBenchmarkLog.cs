using System.Globalization;
using System.Text;
using QOV;

/// <summary>
/// The benchmark lines of the media streams: one line per qualifying message, written by the stream's worker
/// thread. Downloads are logged on the devices that watch the shared view, uploads on the one that provides
/// it. Each line kind counts its messages in the settings holder and is written only while its count lies
/// in the kind's window, so a log holds a stretch of a call rather than its start.
/// </summary>
internal static class StreamerBenchmarkLog
{
    // Guards the three line builders below: one for each payload kind, each line assembled under the gate.
    private static readonly Lock Gate = new();
    private static readonly StringBuilder ImageLine = new(512), SceneLine = new(512), AudioLine = new(512);

    private enum Kind { Image, Scene, Audio }

    /// <summary>A received image or scene message, or an item of a compact voice message.</summary>
    public static void Downloaded(HttpStreamPayloadTypes type, long frameNumber, long timestamp, int size, int streamId)
    {
        var settings = Settings.instance;
        if (settings == null || !settings.benchmarkNetworkLogs || size <= 1 || ProvidesSelectedContext()) return;
        switch (type)
        {
            case HttpStreamPayloadTypes.Image:
                Write(Kind.Image, ref settings.getImageLoggerEntries, 111, settings.benchmarkGetImageLogPath, settings, blankAfterFirst: false,
                    frameNumber, UnixTime.UtcMilliseconds(), size, streamId, Kbit(NetworkStatistics.getImageClientBWinBytes),
                    Kbit(NetworkStatistics.totalBytesReceivedPerSec), NetworkStatistics.getImageServerFPS, NetworkStatistics.getImageClientFPS);
                break;
            case HttpStreamPayloadTypes.Scene:
                Write(Kind.Scene, ref settings.getControlLoggerEntries, 11, settings.benchmarkGetControlLogPath, settings, blankAfterFirst: false,
                    frameNumber, UnixTime.UtcMilliseconds(), size + 20, timestamp);
                break;
            case HttpStreamPayloadTypes.Sound:
                Write(Kind.Audio, ref settings.getAudioLoggerEntries, 201, settings.benchmarkGetAudioLogPath, settings, blankAfterFirst: true,
                    frameNumber, UnixTime.UtcMilliseconds(), size + 20, timestamp);
                break;
        }
    }

    /// <summary>A message written to an upload stream without redundancy.</summary>
    public static void Uploaded(HttpStreamPayloadTypes type, long frameNumber, int messageSize)
    {
        var settings = Settings.instance;
        if (settings == null || !settings.benchmarkNetworkLogs || messageSize <= 0 || !ProvidesSelectedContext()) return;
        switch (type)
        {
            case HttpStreamPayloadTypes.Image:
                WriteUpload(Kind.Image, ref settings.setImageLoggerEntries, 111, settings.benchmarkSetImageLogPath, settings,
                    frameNumber, UnixTime.UtcMilliseconds(), messageSize, Kbit(NetworkStatistics.setImageClientBWinBytes),
                    Kbit(NetworkStatistics.totalBytesSentPerSec), NetworkStatistics.setImageServerFPS, NetworkStatistics.setImageClientFPS);
                break;
            case HttpStreamPayloadTypes.Scene:
                WriteUpload(Kind.Scene, ref settings.setControlLoggerEntries, 11, settings.benchmarkSetControlLogPath, settings,
                    frameNumber, UnixTime.UtcMilliseconds(), messageSize);
                break;
            case HttpStreamPayloadTypes.Sound:
                WriteUpload(Kind.Audio, ref settings.setAudioLoggerEntries, 201, settings.benchmarkSetAudioLogPath, settings,
                    frameNumber, UnixTime.UtcMilliseconds(), messageSize);
                break;
        }
    }

    private const int WindowEnd = 1133;
    private const int AudioWindowEnd = 4297;

    private static bool ProvidesSelectedContext() => Selvio.wsSesMngr?.currentSession?.contextManager?.isContextProvider() == true;

    private static float Kbit(float bytesPerSecond) => bytesPerSecond * 8 / 1024;

    // Downloads: the marker and a blank between fields, but the image and scene lines put the marker alone
    // after their first field.
    private static void Write(Kind kind, ref int counter, int windowStart, string path, Settings settings, bool blankAfterFirst, params object[] fields) =>
        Append(kind, ref counter, windowStart, path, settings, fields, i => i > 0 || blankAfterFirst);

    // Uploads: the marker alone, with a blank after the second field, and after the fifth and sixth of the image line.
    private static void WriteUpload(Kind kind, ref int counter, int windowStart, string path, Settings settings, params object[] fields) =>
        Append(kind, ref counter, windowStart, path, settings, fields, i => i == 1 || (kind == Kind.Image && i is 4 or 5));

    private static void Append(Kind kind, ref int counter, int windowStart, string path, Settings settings, object[] fields, Func<int, bool> blankAfter)
    {
        int entry = Interlocked.Increment(ref counter);
        int windowEnd = kind == Kind.Audio ? AudioWindowEnd : WindowEnd;
        if (!settings.enableLogFile || entry < windowStart || entry > windowEnd || string.IsNullOrEmpty(path)) return;
        lock (Gate)
        {
            var line = (kind switch { Kind.Image => ImageLine, Kind.Scene => SceneLine, _ => AudioLine }).Clear();
            for (int i = 0; i < fields.Length; i++)
            {
                line.Append(Convert.ToString(fields[i], CultureInfo.InvariantCulture));
                if (i == fields.Length - 1) break;
                line.Append(settings.commaSeparationMarker);
                if (blankAfter(i)) line.Append(' ');
            }
            line.Append(settings.newLineMarker);
            try
            {
                File.AppendAllText(path, line.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.LogWarning("benchmark log not written: " + e.Message);
            }
        }
    }
}
