/*
 * Records one take per instance: the start writes a WAVE header with its sizes still open, each
 * write appends converted samples and counts them, and the end patches the sizes from that count.
 * Calls outside this order return silently, and since neither flag is ever cleared, an ended
 * writer cannot be started again.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Audio;

/// <summary>Writes float audio to a 16-bit PCM RIFF/WAVE file in the application's data folder (a debugging aid).</summary>
public sealed class WavWriter
{
    readonly string _audioDiskWriteOutput;
    FileStream? fileStream;
    int _channels = 1;
    /// <summary>
    /// Samples per channel: 960 interleaved stereo values add 480, which the end turns back into
    /// 480 * 2 * 2 = 1920 data bytes.
    /// </summary>
    int wavsamples;
    long chunksizepos;
    volatile bool _wavinit, _stopwrite;
    byte[] writeArr = [];

    public WavWriter(string outputfilename) => _audioDiskWriteOutput = Path.Combine(Application.PersistentDataPath, outputfilename);

    public void StartWavWrite(int channels, int hz)
    {
        if (_wavinit) return;
        try
        {
            try { File.Delete(_audioDiskWriteOutput); } catch (IOException) { }
            fileStream = new FileStream(_audioDiskWriteOutput, FileMode.Create, FileAccess.ReadWrite);
            _channels = channels;
            PcmWav.WriteHeader(fileStream, hz, channels);
            chunksizepos = PcmWav.DataSizeOffset;
            // Set last, so a writer on another thread passes its guard only once the stream,
            // channel count and size offset are in place.
            _wavinit = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("wav writer: " + e.Message);
        }
    }

    public void WriteSamples(float[] data) => WriteSamplesFromRingBuffer(data, 0, data.Length);

    /// <summary>len samples from the ring data starting at start, each limited to [-1, 1] before the 16-bit conversion.</summary>
    public void WriteSamplesFromRingBuffer(float[] data, int start, int len)
    {
        if (!_wavinit || _stopwrite || fileStream == null) return;
        if (writeArr.Length != len * 2) writeArr = new byte[len * 2];
        for (int i = 0; i < len; i++)
        {
            // The index wraps at the array's end: with 32000 values and start 31990, i = 10 reads
            // index 0.
            BinaryPrimitives.WriteInt16LittleEndian(writeArr.AsSpan(i * 2), PcmWav.Sample(data[(start + i) % data.Length]));
        }
        try
        {
            fileStream.Write(writeArr, 0, len * 2);
            wavsamples += len / _channels;
        }
        catch (IOException)
        {
        }
    }

    public void EndWavWrite()
    {
        if (!_wavinit || _stopwrite) return;
        // Raised before the sizes are patched, so a write beginning later returns at its guard.
        _stopwrite = true;
        try
        {
            var stream = fileStream!;
            PcmWav.WriteSizes(stream, chunksizepos, (long)wavsamples * _channels * 2);
            stream.Dispose();
        }
        catch (IOException)
        {
        }
        fileStream = null;
    }
}
