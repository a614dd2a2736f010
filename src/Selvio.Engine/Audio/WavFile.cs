/*
 * Loads a WAVE recording into memory by walking its chunks. Read fetches the bytes and Parse
 * checks the RIFF header, takes the layout from the format chunk, and returns at the first data
 * chunk, so the format must come before it. Chunks of other kinds are skipped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>A 16-bit PCM RIFF/WAVE recording, read whole.</summary>
public sealed class WavFile
{
    WavFile(short[] samples, int sampleRate, int channels)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Throws <see cref="InvalidDataException"/> for anything but a well-formed 16-bit PCM file.</summary>
    public static WavFile Parse(ReadOnlySpan<byte> data)
    {
        // The length test comes first because Tag slices four bytes and would throw on shorter
        // input.
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int channels = 0, sampleRate = 0;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            // The size counts the body alone, without the eight header bytes or the padding byte.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 4)..]);
            int body = offset + 8;
            // Compared unsigned, so a size above int.MaxValue is rejected here instead of turning
            // negative in the casts below.
            if (size > (uint)(data.Length - body)) throw new InvalidDataException("A WAVE chunk runs past the end of the file.");
            if (Tag(data, offset, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("The WAVE format chunk is too short.");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                if (format != 1 || bits != 16 || channels < 1 || sampleRate < 1)
                    throw new InvalidDataException("Only 16-bit PCM WAVE files are read.");
            }
            else if (Tag(data, offset, "data"))
            {
                // An accepted format has at least one channel, so 0 means none was seen; this also
                // prevents a division by zero.
                if (channels == 0) throw new InvalidDataException("The WAVE data chunk comes before its format.");
                // Whole frames only: 10 bytes of stereo give 10 / 2 / 2 = 2 frames, and the last 2
                // bytes are dropped.
                int frames = (int)(size / 2 / (uint)channels);
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 2 * i)..]);
                return new WavFile(samples, sampleRate, channels);
            }
            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("The WAVE file has no data chunk.");
    }

    static bool Tag(ReadOnlySpan<byte> data, int offset, string tag) =>
        data.Slice(offset, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
