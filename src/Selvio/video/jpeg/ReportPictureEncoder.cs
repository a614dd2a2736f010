/// <summary>
/// The field report's picture compressor: quality 90 for luma and chroma, no chroma subsampling (4:4:4), for
/// one export pass. The report carries each picture into the PDF unchanged, so it must be a baseline JPEG.
/// </summary>
public sealed class ReportPictureEncoder : BaselineJpegCompressor
{
    public const int Quality = 90;

    /// <summary>Sized for a 1280 x 720 picture; the coder grows its buffer when needed.</summary>
    public ReportPictureEncoder() : base(Quality, TJSAMP_444, 1280, 720) { }

    /// <summary>RGBA pixels, top row first, as a new array of JPEG bytes.</summary>
    public unsafe byte[] Encode(byte[] rgba, int width, int height) =>
        Compress(rgba, width, height, (jpeg, size) => new ReadOnlySpan<byte>((void*)jpeg, size).ToArray());
}
