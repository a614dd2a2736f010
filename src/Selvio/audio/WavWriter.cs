using System.Buffers.Binary;
using System.Text;
using Engine;

/// <summary>Writes float audio to a 16-bit PCM RIFF/WAVE file in the application's data folder (a debugging aid).</summary>
public sealed class WavWriter
{
    readonly string _audioDiskWriteOutput;
    FileStream? fileStream;
    int _channels = 1;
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
            var header = new byte[44];
            Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
            Encoding.ASCII.GetBytes("WAVE").CopyTo(header, 8);
            Encoding.ASCII.GetBytes("fmt ").CopyTo(header, 12);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
            BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
            BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), hz);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), channels * hz * 2);
            BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
            BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
            Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
            fileStream.Write(header);
            chunksizepos = 40;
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
            float v = Math.Clamp(data[(start + i) % data.Length], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(writeArr.AsSpan(i * 2), (short)(v * 32767));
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
        _stopwrite = true;
        try
        {
            var field = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(field, wavsamples * _channels * 2);
            fileStream!.Seek(chunksizepos, SeekOrigin.Begin);
            fileStream.Write(field);
            BinaryPrimitives.WriteInt32LittleEndian(field, (int)(fileStream.Length - 8));
            fileStream.Seek(4, SeekOrigin.Begin);
            fileStream.Write(field);
            fileStream.Dispose();
        }
        catch (IOException)
        {
        }
        fileStream = null;
    }
}
