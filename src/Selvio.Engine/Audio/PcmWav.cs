using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// The writing side of a 16-bit PCM RIFF/WAVE file (<see cref="WavFile"/> reads one):
/// <code>
///  0 "RIFF" | 4 file size - 8 | 8 "WAVE" | 12 "fmt " | 16 16 | 20 format 1 | 22 channels | 24 rate
/// 28 bytes per second | 32 bytes per frame | 34 bits 16 | 36 "data" | 40 data size | 44 samples...
/// </code>
/// </summary>
public static class PcmWav
{
    public const int HeaderSize = 44;

    /// <summary>Where the data chunk's size stands.</summary>
    public const int DataSizeOffset = 40;

    /// <summary>Writes the header at the stream's position with both sizes still 0.</summary>
    public static void WriteHeader(Stream stream, int sampleRate, int channels)
    {
        var header = new byte[HeaderSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        stream.Write(header);
    }

    /// <summary>
    /// Sets the data chunk's size at <paramref name="dataSizePosition"/> and the file's size (its length so far,
    /// less the first chunk header).
    /// </summary>
    public static void WriteSizes(Stream stream, long dataSizePosition, long dataBytes)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(field, (int)dataBytes);
        stream.Seek(dataSizePosition, SeekOrigin.Begin);
        stream.Write(field);
        BinaryPrimitives.WriteInt32LittleEndian(field, (int)(stream.Length - 8));
        stream.Seek(4, SeekOrigin.Begin);
        stream.Write(field);
    }

    /// <summary>A sample limited to full scale, as 16 bits.</summary>
    public static short Sample(float value) => (short)(Math.Clamp(value, -1f, 1f) * 32767);
}
