/// <summary>
/// A JPEG compressor for pictures that leave the call: baseline Huffman coding with the standard tables, so
/// that every player, PDF reader and page renderer takes them (the call's frames go out arithmetic-coded).
/// One native compressor and its output buffer; one encode at a time.
/// </summary>
public class BaselineJpegCompressor : LibJPEG, IDisposable
{
    private readonly int _quality, _subsampling;

    /// <summary>
    /// Guards the native compressor and its buffer (<see cref="jpegEncoder"/>, <see cref="compressedImage"/>,
    /// <see cref="compressBufLen"/>): an encode runs on a worker while its owner may let the compressor go on the
    /// main thread, and freeing it under a running encode would pull the native state from under it.
    /// </summary>
    private readonly Lock _native = new();
    nint jpegEncoder;
    nint compressedImage;
    uint compressBufLen;

    /// <summary>Creates the compressor and its output buffer; throws when the native coder is missing.</summary>
    public BaselineJpegCompressor(int quality, int subsampling, int bufferWidth, int bufferHeight)
    {
        (_quality, _subsampling) = (quality, subsampling);
        try
        {
            jpegEncoder = tjInitCompress_QOV();
            compressBufLen = (uint)Math.Min(int.MaxValue, tjBufSize_QOV(bufferWidth, bufferHeight, TJSAMP_420).Value);
            compressedImage = tjAlloc_QOV((int)compressBufLen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissingLibrary(e);
        }
        if (jpegEncoder == 0 || compressedImage == 0)
        {
            Dispose();
            throw new InvalidOperationException("the JPEG compressor could not be created: " + ErrorText());
        }
    }

    /// <summary>
    /// Compresses RGBA pixels (top row first) and hands the JPEG to <paramref name="take"/>, valid only during
    /// the call. Throws with the coder's text when the encode fails.
    /// </summary>
    protected unsafe T Compress<T>(ReadOnlySpan<byte> rgba, int width, int height, Func<nint, int, T> take)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes hold no {width}x{height} picture");
        lock (_native)
        {
            ObjectDisposedException.ThrowIf(jpegEncoder == 0, this);
            uint size = compressBufLen;
            int rc;
            fixed (byte* pixels = rgba)
            fixed (int* luma = LibJPEGencoder.tableDefaultLuma)
            fixed (int* chroma = LibJPEGencoder.tableDefaultChroma)
            {
                rc = tjCompress2_QOV(jpegEncoder, (nint)pixels, width, 0, height, TJPF_RGBA, ref compressedImage, ref size,
                    _subsampling, _quality, _quality, TJFLAG_FASTDCT, luma, chroma);
            }
            // The coder may have grown its buffer; the next encode starts from the larger size.
            if (size > compressBufLen) compressBufLen = size;
            if (rc != 0) throw new InvalidOperationException("JPEG encode failed: " + ErrorText());
            return take(compressedImage, (int)size);
        }
    }

    /// <summary>Frees the native compressor once no encode runs on it; an encode after it throws.</summary>
    public void Dispose()
    {
        lock (_native)
        {
            if (jpegEncoder != 0) tjDestroy_QOV(jpegEncoder);
            jpegEncoder = 0;
            if (compressedImage != 0) tjFree_QOV(compressedImage);
            compressedImage = 0;
        }
        GC.SuppressFinalize(this);
    }
}
