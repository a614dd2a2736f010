/*
 * Owns one coder service for the tests: the constructor creates the coders and fails at once if a
 * problem is reported, and disposal releases them.
 */
namespace SelvioTests.video;

/// <summary>A JPEG service with all its coders, outside any scene.</summary>
public sealed class JpegServiceFixture : IDisposable
{
    public JpegServiceFixture()
    {
        Service = new ImageEncoderDecoder();
        Service.CreateCoders();
        Assert.Null(ImageEncoderDecoder.Problem);
    }

    public ImageEncoderDecoder Service { get; }

    public unsafe byte[]? Encode(byte[] pixels, int width, int height, int lumaQuality = 75, int chromaQuality = 75,
        int tableSet = 0, int subsampling = LibJPEG.TJSAMP_420, int pixelFormat = LibJPEG.TJPF_RGBA)
    {
        // The encoder takes a raw address, so the array stays pinned until the blocking call
        // returns.
        fixed (byte* p = pixels)
        {
            Service.BlockingEncodeWithCustomTables((nint)p, width, height, lumaQuality, chromaQuality, tableSet,
                subsampling, out byte[]? jpeg, pixelFormat);
            return jpeg;
        }
    }

    public void Dispose() => Service.ReleaseCoders();
}
