/// <summary>
/// One native compressor with its reusable output block. Encodes are serialised by the encoder's lock; the
/// result is copied out of the native block into a caller-supplied (pooled) buffer or a new array.
/// </summary>
public sealed class LibJPEGencoder : LibJPEG, IDisposable
{
    /// <summary>ITU-T T.81 Annex K, table K.1 (natural order).</summary>
    public static readonly int[] tableDefaultLuma =
    [
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>ITU-T T.81 Annex K, table K.2 (natural order).</summary>
    public static readonly int[] tableDefaultChroma =
    [
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    ];

    public static readonly int[] tableLumaQOV =
    [
        16, 15, 15, 16, 19, 20, 21, 21,
        15, 15, 15, 16, 18, 19, 19, 21,
        15, 15, 15, 16, 19, 20, 23, 27,
        16, 16, 16, 19, 20, 23, 27, 32,
        19, 18, 19, 20, 24, 28, 32, 32,
        20, 19, 20, 23, 28, 32, 32, 32,
        21, 19, 23, 27, 32, 32, 32, 32,
        21, 21, 27, 32, 32, 32, 32, 32,
    ];

    public static readonly int[] tableFlat = Enumerable.Repeat(16, 64).ToArray();

    public static readonly int[] tableImagemag =
    [
        16, 16, 16, 18, 25, 37, 56, 85,
        16, 17, 20, 27, 34, 40, 53, 75,
        16, 20, 24, 31, 43, 62, 91, 135,
        18, 27, 31, 40, 53, 74, 106, 156,
        25, 34, 43, 53, 69, 94, 131, 189,
        37, 40, 62, 74, 94, 124, 169, 238,
        56, 53, 91, 106, 131, 169, 226, 311,
        85, 75, 135, 156, 189, 238, 311, 418,
    ];

    public static readonly int[] tablePeterson =
    [
        14, 10, 11, 14, 19, 25, 34, 45,
        10, 11, 11, 12, 15, 20, 26, 33,
        11, 11, 15, 18, 21, 25, 31, 38,
        14, 12, 18, 24, 28, 33, 39, 47,
        19, 15, 21, 28, 36, 43, 51, 59,
        25, 20, 25, 33, 43, 54, 64, 74,
        34, 26, 31, 39, 51, 64, 77, 91,
        45, 33, 38, 47, 59, 74, 91, 108,
    ];

    private nint _libjpegCompressor;
    private nint _compressedImage;
    private readonly int _compressBufLen;
    private byte[]? _compressedBuf;
    private byte[]? _outputBuf;
    private int _outputLen;
    private bool _outputAsByteBufferItem;
    private Func<int, byte[]>? _outputSource;
    private int _lumiquality;
    private int _chromaquality;
    private int _threadFinished;
    /// <summary>
    /// Guards the native handles (<see cref="_libjpegCompressor"/>, <see cref="_compressedImage"/>), which a disposal
    /// frees, and one encode's settings, input and output (the qualities, table, subsampling, size, pixel format,
    /// <see cref="_input"/>, the output buffers and lengths).
    /// </summary>
    private readonly Lock _encodeLock = new();
    private int _jpegTableSelection;
    private int _tjSubSampleParam;
    private int _jpgwidth;
    private int _jpgheight;
    private int _pixelFormat = TJPF_RGBA;
    private bool _accurateDCT;
    private nint _input;

    /// <summary>Frames always go out arithmetic-coded; the benchmark switches it off to compare with baseline coders.</summary>
    internal bool arithmeticCoding = true;

    public LibJPEGencoder()
    {
        try
        {
            _libjpegCompressor = tjInitCompress_QOV();
            if (_libjpegCompressor == 0) LastError = ErrorText();
            _compressBufLen = (int)Math.Min(int.MaxValue, tjBufSize_QOV(800, 600, TJSAMP_420).Value);
            _compressedImage = tjAlloc_QOV(_compressBufLen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissingLibrary(e);
            _libjpegCompressor = 0;
            LastError = LibraryProblem;
        }
        IsFinished = true;
    }

    /// <summary>Idle: no encode is running.</summary>
    public bool IsFinished
    {
        get => Volatile.Read(ref _threadFinished) != 0;
        private set => Interlocked.Exchange(ref _threadFinished, value ? 1 : 0);
    }

    /// <summary>Text of the last failed encode (kept for diagnosis; never shown to the user).</summary>
    public string? LastError { get; private set; }

    /// <summary>The (luma, chroma) tables of a table set; values outside 1 to 4 mean the Annex K tables.</summary>
    public static (int[] luma, int[] chroma) TablesOf(int jpegTableSelection) => jpegTableSelection switch
    {
        1 => (tableLumaQOV, tableImagemag),
        2 => (tableImagemag, tableImagemag),
        3 => (tablePeterson, tablePeterson),
        4 => (tableFlat, tableFlat),
        _ => (tableDefaultLuma, tableDefaultChroma),
    };

    /// <summary>Encodes into a new array; null when the encode failed.</summary>
    public byte[]? EncodeToArray(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, int pixelFormat, bool accurateDct)
    {
        Run(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection, subsampling, pixelFormat,
            accurateDct, null, out byte[]? result, out _);
        return result;
    }

    /// <summary>
    /// Encodes into a buffer taken from <paramref name="getBuffer"/> (asked for the JPEG's size, it returns an
    /// array at least that long, typically from the buffer pool). Returns the JPEG's length, 0 on failure
    /// (then no buffer was taken).
    /// </summary>
    public int EncodeToBuffer(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, int pixelFormat, bool accurateDct, Func<int, byte[]> getBuffer,
        out byte[]? buffer)
    {
        ArgumentNullException.ThrowIfNull(getBuffer);
        Run(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection, subsampling, pixelFormat,
            accurateDct, getBuffer, out buffer, out int length);
        return length;
    }

    private void Run(nint pixels, int width, int height, int lumiQuality, int chromaQuality, int jpegTableSelection,
        int subsampling, int pixelFormat, bool accurateDct, Func<int, byte[]>? getBuffer, out byte[]? result,
        out int length)
    {
        lock (_encodeLock)
        {
            IsFinished = false;
            _input = pixels;
            _jpgwidth = width;
            _jpgheight = height;
            _lumiquality = lumiQuality;
            _chromaquality = chromaQuality;
            _jpegTableSelection = jpegTableSelection;
            _tjSubSampleParam = subsampling;
            _pixelFormat = pixelFormat;
            _accurateDCT = accurateDct;
            _outputAsByteBufferItem = getBuffer != null;
            _outputSource = getBuffer;
            try
            {
                LibjpegEncode();
            }
            finally
            {
                result = _outputAsByteBufferItem ? _outputBuf : _compressedBuf;
                length = result == null ? 0 : _outputLen;
                _outputBuf = null;
                _compressedBuf = null;
                _outputLen = 0;
                _outputSource = null;
                _input = 0;
                IsFinished = true;
            }
        }
    }

    private unsafe void LibjpegEncode()
    {
        if (_libjpegCompressor == 0 || _compressedImage == 0)
        {
            LastError = LibraryProblem ?? "the JPEG compressor could not be created";
            return;
        }
        if (_input == 0 || _jpgwidth <= 0 || _jpgheight <= 0)
        {
            LastError = $"nothing to encode ({_jpgwidth} x {_jpgheight} pixels)";
            return;
        }
        int flags = (arithmeticCoding ? TJFLAG_QOV_ARITHMETIC_ENC : 0) + TJFLAG_BOTTOMUP + (_accurateDCT ? TJFLAG_ACCURATEDCT : TJFLAG_FASTDCT);
        var (luma, chroma) = TablesOf(_jpegTableSelection);
        uint size = (uint)_compressBufLen;
        int rc;
        fixed (int* lumaTable = luma)
        fixed (int* chromaTable = chroma)
        {
            rc = tjCompress2_QOV(_libjpegCompressor, _input, _jpgwidth, 0, _jpgheight, _pixelFormat,
                ref _compressedImage, ref size, _tjSubSampleParam, _lumiquality, _chromaquality, flags, lumaTable,
                chromaTable);
        }
        if (rc != 0)
        {
            LastError = ErrorText();
            return;
        }
        int length = checked((int)size);
        var jpeg = new ReadOnlySpan<byte>((void*)_compressedImage, length);
        if (_outputAsByteBufferItem)
        {
            byte[] target = _outputSource!(length);
            if (target.Length < length) throw new InvalidOperationException($"a {target.Length}-byte buffer cannot hold a {length}-byte JPEG");
            jpeg.CopyTo(target);
            _outputBuf = target;
        }
        else
        {
            _compressedBuf = jpeg.ToArray();
        }
        _outputLen = length;
    }

    /// <summary>
    /// Destroys the native handle once no native call is running on it. Waiting for the idle flag instead
    /// would hang for ever on a slot that was claimed but never given work.
    /// </summary>
    public void Dispose()
    {
        lock (_encodeLock)
        {
            if (_libjpegCompressor != 0) tjDestroy_QOV(_libjpegCompressor);
            _libjpegCompressor = 0;
            if (_compressedImage != 0) tjFree_QOV(_compressedImage);
            _compressedImage = 0;
        }
    }
}
