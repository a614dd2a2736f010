/// <summary>
/// Encodes one frame as horizontal bands on several cores and joins them into one standard JPEG. Each band is
/// a run of whole MCU rows, coded on its own native handle as a JPEG of its own. The joined frame takes the
/// first band's headers with the full height and a restart interval of one band's MCUs, then every band's
/// entropy-coded data, a restart marker between two bands. At a restart marker the arithmetic coder starts
/// again from its initial statistics and the Huffman coder from zero DC predictions, which is exactly how each
/// band was coded, so the result is what a one-piece encoder with that restart interval writes.
/// </summary>
public sealed class StripedJpegEncoder : IDisposable
{
    /// <summary>The restart interval field of the DRI segment is 16 bits.</summary>
    public const int MaxRestartInterval = 65535;

    private const byte SOS = 0xDA, DRI = 0xDD, EOI = 0xD9, RST0 = 0xD0;

    private readonly LibJPEGencoder[] _bands;
    private readonly byte[][] _bandOutput;
    private readonly int[] _bandLength;
    /// <summary>One frame at a time: guards <see cref="_job"/>, the band encoders and their output, and <see cref="_disposed"/>.</summary>
    private readonly Lock _lock = new();
    private readonly BandCrew _crew;
    private readonly Action<int, int> _encodeBand;
    private BandJob _job;
    private bool _disposed;

    /// <param name="bandCount">The most bands a frame is cut into (one per core it may use).</param>
    public StripedJpegEncoder(int bandCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bandCount, 1);
        _bands = new LibJPEGencoder[bandCount];
        _bandOutput = new byte[bandCount][];
        _bandLength = new int[bandCount];
        for (int i = 0; i < bandCount; i++)
        {
            _bands[i] = new LibJPEGencoder();
            _bandOutput[i] = [];
        }
        _crew = new BandCrew(bandCount, "JPEG band");
        _encodeBand = (band, _) => EncodeBand(band);
    }

    /// <summary>
    /// Bands for this machine: one core is left to the rest of the application, at most sixteen are used. A 720p
    /// arithmetic-coded frame takes 25-30 ms to decode in one piece, nearly all of it the entropy decoding, which
    /// only more bands make shorter: eight bands of 96 rows take 4-4.5 ms each, the twelve of 64 rows that 14
    /// cores give take 2.7-3 ms. Below that the bands' set-up still costs little (the frame's bands together
    /// take as long in twelve as in eight), and the twelve restarts cost the stream 0.8 % (eight: 0.55 %).
    /// </summary>
    public static int DefaultBandCount => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    public int BandCount => _bands.Length;

    /// <summary>Text of the last failed encode.</summary>
    public string? LastError { get; private set; }

    /// <summary>Arithmetic coding (the default, as frames are sent) or Huffman coding.</summary>
    public bool ArithmeticCoding
    {
        get => _bands[0].arithmeticCoding;
        set
        {
            foreach (var band in _bands) band.arithmeticCoding = value;
        }
    }

    /// <summary>How a frame of this size is cut: bands, MCU rows in each (the last may have fewer), and the MCU size.</summary>
    public static (int bands, int mcuRowsPerBand, int mcuWidth, int mcuHeight) Plan(int width, int height, int subsampling,
        int pixelFormat, int maxBands)
    {
        var (mcuWidth, mcuHeight) = pixelFormat == LibJPEG.TJPF_GRAY ? (8, 8) : subsampling switch
        {
            LibJPEG.TJSAMP_422 => (16, 8),
            LibJPEG.TJSAMP_420 => (16, 16),
            LibJPEG.TJSAMP_440 => (8, 16),
            LibJPEG.TJSAMP_411 => (32, 8),
            _ => (8, 8),
        };
        int mcuRows = (height + mcuHeight - 1) / mcuHeight;
        int mcuColumns = (width + mcuWidth - 1) / mcuWidth;
        int bands = Math.Max(1, Math.Min(maxBands, mcuRows));
        int rowsPerBand = (mcuRows + bands - 1) / bands;
        bands = (mcuRows + rowsPerBand - 1) / rowsPerBand;
        if (bands > 1 && (long)rowsPerBand * mcuColumns > MaxRestartInterval) return (1, mcuRows, mcuWidth, mcuHeight);
        return (bands, rowsPerBand, mcuWidth, mcuHeight);
    }

    /// <summary>
    /// Encodes bottom-row-first pixels into a buffer from <paramref name="getBuffer"/>, as
    /// <see cref="LibJPEGencoder.EncodeToBuffer"/> does. Returns the JPEG's length, 0 on failure (then no buffer
    /// was taken).
    /// </summary>
    public int EncodeToBuffer(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, int pixelFormat, bool accurateDct, Func<int, byte[]> getBuffer,
        out byte[]? buffer)
    {
        ArgumentNullException.ThrowIfNull(getBuffer);
        buffer = null;
        lock (_lock)
        {
            var (bands, rowsPerBand, mcuWidth, mcuHeight) = Plan(Math.Max(width, 1), Math.Max(height, 1), subsampling, pixelFormat, _bands.Length);
            if (bands == 1 || pixels == 0)
            {
                int single = _bands[0].EncodeToBuffer(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection,
                    subsampling, pixelFormat, accurateDct, getBuffer, out buffer);
                LastError = single == 0 ? _bands[0].LastError : null;
                return single;
            }
            int bandRows = rowsPerBand * mcuHeight;
            int pitch = width * BytesPerPixel(pixelFormat);
            _job = new BandJob(pixels, width, height, pitch, bandRows, lumiQuality, chromaQuality, jpegTableSelection,
                subsampling, pixelFormat, accurateDct);
            _crew.Run(bands, _encodeBand);
            for (int i = 0; i < bands; i++)
            {
                if (_bandLength[i] != 0) continue;
                LastError = _bands[i].LastError;
                return 0;
            }
            int mcuColumns = (width + mcuWidth - 1) / mcuWidth;
            int length = Join(bands, height, rowsPerBand * mcuColumns, getBuffer, out buffer, out string? problem);
            LastError = problem;
            return length;
        }
    }

    private readonly record struct BandJob(nint Pixels, int Width, int Height, int Pitch, int BandRows, int LumiQuality,
        int ChromaQuality, int TableSelection, int Subsampling, int PixelFormat, bool AccurateDct);

    /// <summary>One band of the frame; a failure leaves the band empty, which fails the frame.</summary>
    private void EncodeBand(int i)
    {
        try
        {
            EncodeBandOf(i);
        }
        catch (Exception e)
        {
            _bandLength[i] = 0;
            LastError = e.Message;
        }
    }

    private void EncodeBandOf(int i)
    {
        var job = _job;
        int top = i * job.BandRows, rows = Math.Min(job.BandRows, job.Height - top);
        // Rows are stored bottom row first: the band's lowest row in memory is the image's row top + rows - 1.
        nint bandPixels = job.Pixels + (nint)((long)(job.Height - top - rows) * job.Pitch);
        _bandLength[i] = _bands[i].EncodeToBuffer(bandPixels, job.Width, rows, job.LumiQuality, job.ChromaQuality,
            job.TableSelection, job.Subsampling, job.PixelFormat, job.AccurateDct, size => BandBuffer(i, size), out _);
    }

    private byte[] BandBuffer(int band, int size)
    {
        if (_bandOutput[band].Length < size) _bandOutput[band] = new byte[Math.Max(size, _bandOutput[band].Length * 3 / 2)];
        return _bandOutput[band];
    }

    private static int BytesPerPixel(int pixelFormat) => pixelFormat switch
    {
        LibJPEG.TJPF_GRAY => 1,
        0 or 1 => 3,
        _ => 4,
    };

    /// <summary>Where a band's scan header starts and its entropy-coded data starts and ends; the SOF height field.</summary>
    private static bool Parse(ReadOnlySpan<byte> jpeg, out int sosStart, out int dataStart, out int dataEnd, out int heightField)
    {
        sosStart = dataStart = dataEnd = heightField = -1;
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8 || jpeg[^2] != 0xFF || jpeg[^1] != EOI) return false;
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            if (jpeg[pos] != 0xFF) return false;
            byte marker = jpeg[pos + 1];
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (length < 2 || pos + 2 + length > jpeg.Length) return false;
            bool frameHeader = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frameHeader && length >= 8) heightField = pos + 5;
            if (marker == DRI) return false; // bands are coded without restarts of their own
            if (marker == SOS)
            {
                sosStart = pos;
                dataStart = pos + 2 + length;
                dataEnd = jpeg.Length - 2;
                return heightField > 0 && dataStart <= dataEnd;
            }
            pos += 2 + length;
        }
        return false;
    }

    private int Join(int bands, int height, int restartInterval, Func<int, byte[]> getBuffer, out byte[]? buffer, out string? problem)
    {
        buffer = null;
        Span<(int sos, int data, int end)> parts = stackalloc (int, int, int)[bands];
        int heightField = 0, total = 0;
        for (int i = 0; i < bands; i++)
        {
            if (!Parse(_bandOutput[i].AsSpan(0, _bandLength[i]), out int sos, out int data, out int end, out int field))
            {
                problem = $"band {i} of the frame is no single-scan JPEG";
                return 0;
            }
            parts[i] = (sos, data, end);
            if (i == 0)
            {
                heightField = field;
                total = sos + 6 + (end - sos);
            }
            else
            {
                total += 2 + (end - data);
            }
        }
        total += 2;

        byte[] target = getBuffer(total);
        if (target.Length < total) throw new InvalidOperationException($"a {target.Length}-byte buffer cannot hold a {total}-byte JPEG");
        var output = target.AsSpan();
        var first = _bandOutput[0].AsSpan();
        first[..parts[0].sos].CopyTo(output);
        output[heightField] = (byte)(height >> 8);
        output[heightField + 1] = (byte)height;
        int pos = parts[0].sos;
        output[pos++] = 0xFF;
        output[pos++] = DRI;
        output[pos++] = 0;
        output[pos++] = 4;
        output[pos++] = (byte)(restartInterval >> 8);
        output[pos++] = (byte)restartInterval;
        first[parts[0].sos..parts[0].end].CopyTo(output[pos..]);
        pos += parts[0].end - parts[0].sos;
        for (int i = 1; i < bands; i++)
        {
            output[pos++] = 0xFF;
            output[pos++] = (byte)(RST0 + ((i - 1) & 7));
            var data = _bandOutput[i].AsSpan(parts[i].data, parts[i].end - parts[i].data);
            data.CopyTo(output[pos..]);
            pos += data.Length;
        }
        output[pos++] = 0xFF;
        output[pos++] = EOI;
        buffer = target;
        problem = null;
        return pos;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _crew.Dispose();
            foreach (var band in _bands) band.Dispose();
        }
    }
}
