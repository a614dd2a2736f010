/// <summary>
/// A JPEG compressor for pictures that leave the call: baseline Huffman coding with the standard tables, so
/// that every player, PDF reader and page renderer takes them (the call's frames go out arithmetic-coded).
/// One native compressor and its output buffer; one encode at a time.
/// </summary>
public class BaselineJpegCompressor : LibJPEG, IDisposable
{
    private readonly int _quality, _subsampling;
    // Guards the handle and the output buffer: an encode runs on a work item while its owner may stop and
    // dispose, or a late item of an earlier run may still encode. libjpeg keeps its state in the handle, so a
    // second thread in it, or a disposal under it, sends the running encode through freed function pointers.
    private readonly Lock _nativeLock = new();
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
        lock (_nativeLock)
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
            // The JPEG lies in the native buffer, which a disposal frees: it is taken before the lock is let go.
            return take(compressedImage, (int)size);
        }
    }

    /// <summary>Frees the compressor once a running encode has ended; a later encode throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_nativeLock)
        {
            if (jpegEncoder != 0) tjDestroy_QOV(jpegEncoder);
            jpegEncoder = 0;
            if (compressedImage != 0) tjFree_QOV(compressedImage);
            compressedImage = 0;
        }
        GC.SuppressFinalize(this);
    }
}
