/*
 * Measures both directions of the binary container format. Frame builds a metadata object with a
 * 250 KB payload named "image", Write serializes a new one into a shared stream on each call, and
 * Parse reads from the byte array that Setup took from that stream. Because that array is a copy,
 * Write can reuse the stream freely.
 */
using BenchmarkDotNet.Attributes;

public sealed class BenchImageContainer : BinaryJsonBase
{
    public long timestamp;
    public int width;
    public int height;
    public float[] pose = new float[7];
    public string? cameraName;
}

/// <summary>Writing and parsing one image frame's container: metadata plus a JPEG-sized attachment.</summary>
[MemoryDiagnoser]
public class ImageContainerBenchmarks
{
    private const int JpegSize = 250 * 1024;
    private readonly byte[] jpeg = new byte[JpegSize];
    private readonly MemoryStream output = new(JpegSize + 2000);
    private byte[] written = [];

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(jpeg);
        jpeg[0] = 0xFF;
        BinaryJsonParser.ToBinaryJSON(Frame(), output);
        written = output.ToArray();
    }

    private BenchImageContainer Frame()
    {
        var frame = new BenchImageContainer { timestamp = 1_700_000_000_000, width = 1280, height = 720, cameraName = "back" };
        frame.SetPayload("image", false, jpeg);
        return frame;
    }

    [Benchmark]
    public long Write()
    {
        // Resetting the length keeps the stream's capacity, so each write starts at the beginning
        // without growing the buffer again.
        output.SetLength(0);
        BinaryJsonParser.ToBinaryJSON(Frame(), output);
        return output.Length;
    }

    [Benchmark]
    public int Parse()
    {
        BenchImageContainer frame = BinaryJsonParser.FromBinaryJSON<BenchImageContainer>(written);
        ByteBufferItem image = frame.GetBinaryByName("image")!.GetBinaryAsByteBufferItem();
        // Read before the release, since the item is not to be used once given back.
        int length = image.Length;
        image.ReleaseToReuse();
        return length;
    }
}
