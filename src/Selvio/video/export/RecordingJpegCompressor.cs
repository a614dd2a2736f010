/// <summary>
/// The recorder's own JPEG compressor: baseline Huffman coding with the standard tables, so that every
/// Motion-JPEG player decodes the frames. One encode at a time; the recorder never runs two.
/// </summary>
public sealed class RecordingJpegCompressor : BaselineJpegCompressor
{
    public const int JPEGQUALITY = 83;

    public RecordingJpegCompressor() : base(JPEGQUALITY, TJSAMP_420, 800, 600) { }

    /// <summary>Compresses RGBA pixels (top row first) into a pooled buffer; the buffer's length is the JPEG's.</summary>
    public unsafe ByteBufferItem Compress(ReadOnlySpan<byte> rgba, int width, int height) => Compress(rgba, width, height, (jpeg, size) =>
    {
        var item = ByteBufferPool.GetByteArray(size);
        new ReadOnlySpan<byte>((void*)jpeg, size).CopyTo(item.buffer);
        return item;
    });
}
