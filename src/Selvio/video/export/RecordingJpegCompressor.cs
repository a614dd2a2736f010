/// <summary>
/// The recorder's own JPEG compressor: baseline Huffman coding with the standard tables, so that every
/// Motion-JPEG player decodes the frames (the call's frames go out arithmetic-coded). One encode at a time;
/// the recorder never runs two.
/// </summary>
public sealed class RecordingJpegCompressor : LibJPEG, IDisposable
{
    public const int JPEGQUALITY = 83;

    nint jpegEncoder;
    nint compressedImage;
    uint compressBufLen;

    /// <summary>Creates the compressor and its output buffer; throws when the native coder is missing.</summary>
    public RecordingJpegCompressor()
    {
        try
        {
            jpegEncoder = tjInitCompress_QOV();
            compressBufLen = (uint)Math.Min(int.MaxValue, tjBufSize_QOV(800, 600, TJSAMP_420).Value);
            compressedImage = tjAlloc_QOV((int)compressBufLen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissingLibrary(e);
        }
        if (jpegEncoder == 0 || compressedImage == 0)
        {
            Dispose();
            throw new InvalidOperationException("the recorder's JPEG compressor could not be created: " + ErrorText());
        }
    }

    /// <summary>
    /// Compresses RGBA pixels (top row first) into a pooled buffer; the buffer's length is the JPEG's. Throws
    /// with the coder's text when the encode fails.
    /// </summary>
    public unsafe ByteBufferItem Compress(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes hold no {width}x{height} picture");
        ObjectDisposedException.ThrowIf(jpegEncoder == 0, this);
        uint size = compressBufLen;
        int rc;
        fixed (byte* pixels = rgba)
        fixed (int* luma = LibJPEGencoder.tableDefaultLuma)
        fixed (int* chroma = LibJPEGencoder.tableDefaultChroma)
        {
            rc = tjCompress2_QOV(jpegEncoder, (nint)pixels, width, 0, height, TJPF_RGBA, ref compressedImage, ref size,
                TJSAMP_420, JPEGQUALITY, JPEGQUALITY, TJFLAG_FASTDCT, luma, chroma);
        }
        // The coder may have grown its buffer; the next encode starts from the larger size.
        if (size > compressBufLen) compressBufLen = size;
        if (rc != 0) throw new InvalidOperationException("recording frame encode failed: " + ErrorText());
        var item = ByteBufferPool.GetByteArray((int)size);
        new ReadOnlySpan<byte>((void*)compressedImage, (int)size).CopyTo(item.buffer);
        return item;
    }

    public void Dispose()
    {
        if (jpegEncoder != 0) tjDestroy_QOV(jpegEncoder);
        jpegEncoder = 0;
        if (compressedImage != 0) tjFree_QOV(compressedImage);
        compressedImage = 0;
    }
}
