/// <summary>
/// One native decompressor. Who may use it is decided by a ticket (<see cref="lockedNumber"/>) and an idle flag
/// (<see cref="IsFinished"/>), kept together in one word so that every claim is a single atomic test-and-set.
/// Decoded pixels are 4 bytes a pixel, bottom row first.
/// </summary>
public sealed class LibJPEGdecoder : LibJPEG, IDisposable
{
    public const int RELEASED_LOCK = -1;

    /// <summary>
    /// Largest frame a decode accepts. A JPEG header can declare up to 65535 x 65535 pixels in a few hundred
    /// bytes; the pixel array is sized from the header, so the header is checked before anything is allocated.
    /// 8K UHD is the largest picture any of our sources produce.
    /// </summary>
    public const int MaxDecodeSide = 16384;
    public const long MaxDecodePixels = 7680L * 4320L;

    /// <summary>Header of a JPEG: size, subsampling and colour space; <see cref="badheader"/> when unreadable or refused.</summary>
    public sealed class JPEGinfo
    {
        public int width;
        public int height;
        public int subsamp;
        public int colorspace;
        public bool badheader;
        public string? error;
    }

    private nint _libjpegDecompressor;
    // Guards _libjpegDecompressor: the native handle is never used by two threads at once, also when a slot
    // was forced free while its work item still runs.
    private readonly Lock _nativeLock = new();
    private long _state;

    internal byte[]? _rawImage;
    private byte[]? _inputData;
    private int _inputLength;
    internal int _jpgwidth;
    internal int _jpgheight;
    internal int _pixelFormat = TJPF_RGBA;
    internal bool _wakeUpMainThread;

    public LibJPEGdecoder()
    {
        try
        {
            _libjpegDecompressor = tjInitDecompress_QOV();
            if (_libjpegDecompressor == 0) LastError = ErrorText();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissingLibrary(e);
            LastError = LibraryProblem;
        }
        _state = Pack(true, RELEASED_LOCK);
    }

    /// <summary>The reason the last decode failed or was refused; null after a good one.</summary>
    public string? LastError { get; private set; }

    public int Width => _jpgwidth;
    public int Height => _jpgheight;

    private static long Pack(bool finished, int locked) => (finished ? 1L << 32 : 0L) | (uint)locked;
    private static bool FinishedOf(long state) => (state & (1L << 32)) != 0;
    private static int LockedOf(long state) => (int)(uint)state;

    /// <summary>Idle: no decode is running.</summary>
    public bool IsFinished
    {
        get => FinishedOf(Interlocked.Read(ref _state));
        set
        {
            long seen;
            do seen = Interlocked.Read(ref _state);
            while (Interlocked.CompareExchange(ref _state, Pack(value, LockedOf(seen)), seen) != seen);
        }
    }

    /// <summary>The ticket of the holder, <see cref="RELEASED_LOCK"/> when free.</summary>
    public int lockedNumber
    {
        get => LockedOf(Interlocked.Read(ref _state));
        set
        {
            long seen;
            do seen = Interlocked.Read(ref _state);
            while (Interlocked.CompareExchange(ref _state, Pack(FinishedOf(seen), value), seen) != seen);
        }
    }

    /// <summary>Claims the decoder for a ticket when it is idle and unlocked; the test and the claim are one step.</summary>
    public bool TryClaim(int ticket)
    {
        long free = Pack(true, RELEASED_LOCK);
        return Interlocked.CompareExchange(ref _state, Pack(false, ticket), free) == free;
    }

    /// <summary>Frees a decoder whose holder finished but never released it; a running decode is left alone.</summary>
    public bool ReleaseIfFinished()
    {
        long seen = Interlocked.Read(ref _state);
        if (!FinishedOf(seen) || LockedOf(seen) == RELEASED_LOCK) return false;
        return Interlocked.CompareExchange(ref _state, Pack(true, RELEASED_LOCK), seen) == seen;
    }

    /// <summary>Idle and unlocked in one step.</summary>
    public void Release() => Interlocked.Exchange(ref _state, Pack(true, RELEASED_LOCK));

    /// <summary>Hands the decoder its input for <see cref="LibjpegDecode()"/> (the threaded and non-blocking paths).</summary>
    internal void SetInput(byte[] data, int length)
    {
        if ((uint)length > (uint)data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _inputData = data;
        _inputLength = length;
    }

    /// <summary>Decodes the input set by <see cref="SetInput"/>; runs as a thread-pool work item, so it never throws.</summary>
    internal void LibjpegDecode()
    {
        try
        {
            byte[]? data = _inputData;
            if (data == null)
            {
                _jpgwidth = _jpgheight = 0;
                LastError = "no JPEG was handed to the decoder";
                return;
            }
            Decode(data.AsSpan(0, _inputLength));
        }
        catch (Exception e)
        {
            _jpgwidth = _jpgheight = 0;
            LastError = "decode failed: " + e.Message;
        }
        finally
        {
            _inputData = null;
            _inputLength = 0;
            IsFinished = true;
        }
    }

    /// <summary>
    /// Decodes into <see cref="_rawImage"/> (reused when it holds exactly width x height pixels, else replaced)
    /// in the current pixel format. A header error or a refused size decodes nothing and leaves the array as
    /// it was; a failed decompression leaves whatever the library wrote. The caller holds the decoder and marks
    /// it finished afterwards.
    /// </summary>
    internal unsafe JpegDecodeResult Decode(ReadOnlySpan<byte> jpeg)
    {
        fixed (byte* data = jpeg)
            return Decode(data, jpeg.Length);
    }

    internal unsafe JpegDecodeResult Decode(byte* data, int length)
    {
        _jpgwidth = _jpgheight = 0;
        if (_libjpegDecompressor == 0) return Fail(LibraryProblem ?? "the JPEG decompressor could not be created");
        if (data == null || length <= 0) return Fail("empty JPEG");
        if (_pixelFormat < 0 || _pixelFormat > 10) return Fail($"unknown pixel format {_pixelFormat}");
        lock (_nativeLock)
        {
            // The header is read once: the decode goes on from where the header read left the handle.
            if (qovDecompressBegin_QOV(_libjpegDecompressor, data, (uint)length, out int width, out int height) != 0)
                return Fail("unreadable JPEG header: " + ErrorText());
            string? refused = CheckSize(width, height);
            if (refused != null)
            {
                qovDecompressAbort_QOV(_libjpegDecompressor);
                return Fail(refused);
            }

            // The array is read once: the service's threads hand a slot a new array or take its array back
            // without this lock (a slot forced free while its decode still runs), and the decode must write into
            // the array whose size it checked.
            int byteCount = width * height * 4;
            byte[]? target = _rawImage;
            if (target == null || target.Length != byteCount) _rawImage = target = new byte[byteCount];
            _jpgwidth = width;
            _jpgheight = height;
            int rc;
            fixed (byte* pixels = target)
            {
                if (DecodeBands(data, length, pixels, width * 4))
                    rc = 0;
                else if (_bandsTried)
                    rc = tjDecompress2_QOV(_libjpegDecompressor, data, (uint)length, pixels, width, 0, height, _pixelFormat, TJFLAG_BOTTOMUP);
                else
                    rc = qovDecompressRest_QOV(_libjpegDecompressor, pixels, 0, _pixelFormat, TJFLAG_BOTTOMUP);
            }
            if (rc != 0) return Fail("damaged JPEG data: " + ErrorText(), width, height);
        }
        LastError = null;
        return new JpegDecodeResult(true, _jpgwidth, _jpgheight, null);
    }

    /// <summary>
    /// How many bands a striped frame may be decoded in at once (see <see cref="StripedJpegDecoder"/>); 1 decodes
    /// every frame in one piece. Read when a decoder first meets a striped frame.
    /// </summary>
    public static int ParallelBands = StripedJpegEncoder.DefaultBandCount;

    private StripedJpegDecoder? _striped;
    private bool _bandsTried;

    /// <summary>
    /// Decodes a striped frame band by band on several cores, the header read having been let go; false when
    /// the frame is not striped (the header read stands, <see cref="_bandsTried"/> clear) or a band failed (the
    /// handle must read the frame again, <see cref="_bandsTried"/> set). Under the native lock.
    /// </summary>
    private unsafe bool DecodeBands(byte* jpeg, int length, byte* pixels, int pitch)
    {
        _bandsTried = false;
        // Bands are written straight into the frame's rows, 4 bytes a pixel.
        if (_pixelFormat is TJPF_GRAY or 0 or 1 || !StripedJpegDecoder.HasRestartInterval(new ReadOnlySpan<byte>(jpeg, length))) return false;
        if (_striped == null)
        {
            if (ParallelBands < 2) return false;
            _striped = new StripedJpegDecoder(ParallelBands);
        }
        qovDecompressAbort_QOV(_libjpegDecompressor);
        _bandsTried = true;
        return _striped.TryDecode(jpeg, length, this, pixels, pitch, _pixelFormat);
    }

    /// <summary>Decodes one band (a JPEG of its own, <paramref name="rows"/> high) into its rows of a frame.</summary>
    internal unsafe bool DecodeBandInto(byte* data, int length, byte* target, int pitch, int rows, int pixelFormat)
    {
        lock (_nativeLock)
        {
            if (_libjpegDecompressor == 0) return false;
            if (qovDecompressBegin_QOV(_libjpegDecompressor, data, (uint)length, out _, out int height) != 0) return false;
            if (height != rows)
            {
                qovDecompressAbort_QOV(_libjpegDecompressor);
                return false;
            }
            return qovDecompressRest_QOV(_libjpegDecompressor, target, pitch, pixelFormat, TJFLAG_BOTTOMUP) == 0;
        }
    }

    private JpegDecodeResult Fail(string error, int width = 0, int height = 0)
    {
        LastError = error;
        return JpegDecodeResult.Failed(error, width, height);
    }

    /// <summary>Null when a frame of this size may be decoded, else why not.</summary>
    public static string? CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return $"the JPEG declares {width} x {height} pixels";
        if (width > MaxDecodeSide || height > MaxDecodeSide || (long)width * height > MaxDecodePixels)
            return $"the JPEG declares {width} x {height} pixels, more than the {MaxDecodePixels / 1_000_000} megapixels " +
                   $"(at most {MaxDecodeSide} a side) a frame may have";
        return null;
    }

    /// <summary>Reads the header only; a header that is unreadable or declares a refused size is a bad header.</summary>
    public unsafe JPEGinfo DecodeHeader(ReadOnlySpan<byte> jpeg)
    {
        fixed (byte* data = jpeg)
            return DecodeHeader(data, jpeg.Length);
    }

    public unsafe JPEGinfo DecodeHeader(byte* data, int length)
    {
        var info = new JPEGinfo();
        try
        {
            if (_libjpegDecompressor == 0 || data == null || length <= 0)
            {
                info.badheader = true;
                info.error = _libjpegDecompressor == 0 ? LibraryProblem ?? "no decompressor" : "empty JPEG";
                return info;
            }
            lock (_nativeLock)
            {
                if (tjDecompressHeader3_QOV(_libjpegDecompressor, data, (uint)length, out info.width, out info.height,
                        out info.subsamp, out info.colorspace) != 0)
                {
                    info.badheader = true;
                    info.error = "unreadable JPEG header: " + ErrorText();
                    return info;
                }
            }
            info.error = CheckSize(info.width, info.height);
            info.badheader = info.error != null;
            return info;
        }
        finally
        {
            IsFinished = true;
        }
    }

    /// <summary>
    /// Destroys the native handle once no native call is running on it. Waiting for the idle flag instead
    /// would hang for ever on a slot that was claimed but never given work.
    /// </summary>
    public void Dispose()
    {
        lock (_nativeLock)
        {
            if (_libjpegDecompressor != 0) tjDestroy_QOV(_libjpegDecompressor);
            _libjpegDecompressor = 0;
            _striped?.Dispose();
            _striped = null;
        }
    }
}
