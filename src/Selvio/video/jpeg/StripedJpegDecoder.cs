/// <summary>
/// Decodes a frame of horizontal bands on several cores: the frames that <see cref="StripedJpegEncoder"/>
/// joins. Such a frame has a restart interval of whole MCU rows and a restart marker between two bands, and at
/// a restart marker both entropy coders start again from nothing, so each band is a JPEG of its own: the frame's
/// headers with the band's height and without the restart interval, the band's entropy-coded data, an end. Each
/// band is decoded on its own handle straight into its rows of the frame.
/// <para>
/// The sender chose the bands, so a frame may have more bands than there are decoders here: each decoder then
/// takes the next band not yet taken until none is left. A frame that is not cut like this, or of more than <see cref="MaxBands"/>
/// bands, is left to the whole decode. The chroma of the pixel row on either side of a seam is interpolated within its own band (as at
/// the picture's edge) rather than across the seam; elsewhere the pixels are those of a whole decode.
/// </para>
/// </summary>
internal sealed class StripedJpegDecoder : IDisposable
{
    private const byte SOS = 0xDA, DRI = 0xDD, EOI = 0xD9, RST0 = 0xD0;

    /// <summary>The most bands a frame may have to be taken apart (more are decoded whole).</summary>
    public const int MaxBands = 32;

    /// <summary>A band: where its entropy-coded data lies in the frame, and its pixel rows.</summary>
    public readonly record struct Band(int DataStart, int DataEnd, int Top, int Rows);

    /// <summary>Where the frame's headers are: the scan header, its data, the restart interval segment, the SOF height.</summary>
    public readonly record struct Layout(int SosStart, int DataStart, int DriStart, int HeightField, int Width, int Height);

    private readonly LibJPEGdecoder[] _helpers;
    private readonly byte[][] _bandJpeg;
    private readonly int[] _bandJpegLength;
    private readonly bool[] _bandFailed;
    private readonly Band[] _bands;
    private readonly BandCrew _crew;
    private readonly Action<int, int> _decodeBand;
    private LibJPEGdecoder? _first;
    private unsafe byte* _pixels;
    /// <summary>The frame being decoded (pinned by the caller), for the workers to cut their bands from, while <see cref="TryDecode"/> runs.</summary>
    private unsafe byte* _frame;
    private int _frameLength;
    private Layout _layout;
    private int _pitch, _height, _pixelFormat;

    /// <param name="decoders">How many bands are decoded at once, each on a decoder and a core of its own.</param>
    public StripedJpegDecoder(int decoders)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(decoders, 2);
        _helpers = new LibJPEGdecoder[decoders];
        for (int i = 1; i < decoders; i++) _helpers[i] = new LibJPEGdecoder();
        _bandJpeg = new byte[MaxBands][];
        for (int i = 0; i < MaxBands; i++) _bandJpeg[i] = [];
        _bandJpegLength = new int[MaxBands];
        _bandFailed = new bool[MaxBands];
        _bands = new Band[MaxBands];
        _crew = new BandCrew(decoders, "JPEG decode band");
        // Each worker decodes on a handle of its own, the caller's (worker 0) on the one it holds.
        _decodeBand = (band, worker) => DecodeBand(band, worker == 0 ? _first! : _helpers[worker]);
    }

    public int Decoders => _helpers.Length;

    /// <summary>Whether the headers before the scan set a restart interval: the cheap first test for a striped frame.</summary>
    public static bool HasRestartInterval(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            byte marker = jpeg[pos + 1];
            if (marker == DRI) return true;
            if (marker == SOS) return false;
            pos += 2 + ((jpeg[pos + 2] << 8) | jpeg[pos + 3]);
        }
        return false;
    }

    /// <summary>
    /// The bands of a striped frame, at most as many as <paramref name="bands"/> holds; false (nothing to do in parallel) for
    /// anything else: one band, no restart interval, one that is not whole MCU rows, a progressive or
    /// multi-scan frame, restart markers out of order or not one per band.
    /// </summary>
    public static bool TryPlan(ReadOnlySpan<byte> jpeg, Span<Band> bands, out int count, out Layout layout)
    {
        count = 0;
        layout = default;
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int pos = 2, driStart = -1, interval = 0, heightField = -1, width = 0, height = 0, components = 0, maxH = 1, maxV = 1;
        while (true)
        {
            if (pos + 4 > jpeg.Length || jpeg[pos] != 0xFF) return false;
            byte marker = jpeg[pos + 1];
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (length < 2 || pos + 2 + length > jpeg.Length) return false;
            var segment = jpeg.Slice(pos + 4, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Sequential frames only, Huffman or arithmetic: a progressive frame has many scans.
                if (marker is not (0xC0 or 0xC1 or 0xC9) || segment.Length < 6) return false;
                height = (segment[1] << 8) | segment[2];
                width = (segment[3] << 8) | segment[4];
                components = segment[5];
                if (components < 1 || segment.Length < 6 + 3 * components) return false;
                for (int c = 0; c < components; c++)
                {
                    maxH = Math.Max(maxH, segment[6 + 3 * c + 1] >> 4);
                    maxV = Math.Max(maxV, segment[6 + 3 * c + 1] & 15);
                }
                heightField = pos + 5;
            }
            else if (marker == DRI)
            {
                if (segment.Length < 2) return false;
                driStart = pos;
                interval = (segment[0] << 8) | segment[1];
            }
            else if (marker == SOS)
            {
                if (heightField < 0 || segment.Length < 1 || segment[0] != components) return false;
                layout = new Layout(pos, pos + 2 + length, driStart, heightField, width, height);
                break;
            }
            pos += 2 + length;
        }
        if (interval <= 0 || width <= 0 || height <= 0) return false;
        // One component is coded block by block; several in MCUs of the largest sampling factors.
        int mcuWidth = components == 1 ? 8 : 8 * maxH, mcuHeight = components == 1 ? 8 : 8 * maxV;
        int mcuColumns = (width + mcuWidth - 1) / mcuWidth, mcuRows = (height + mcuHeight - 1) / mcuHeight;
        if (interval % mcuColumns != 0) return false;
        int rowsPerBand = interval / mcuColumns;
        int needed = (mcuRows + rowsPerBand - 1) / rowsPerBand;
        if (needed < 2 || needed > bands.Length) return false;

        // The entropy-coded data up to the end: every 0xFF in it is followed by a stuffed 0, a fill 0xFF, a
        // restart marker or the marker that ends the scan.
        int start = layout.DataStart;
        for (int i = start; i + 1 < jpeg.Length; i++)
        {
            int marker = jpeg[i..].IndexOf((byte)0xFF);
            if (marker < 0) break;
            i += marker;
            if (i + 1 >= jpeg.Length) break;
            byte next = jpeg[i + 1];
            if (next == 0x00 || next == 0xFF) continue;
            bool restart = next is >= RST0 and <= RST0 + 7;
            if (restart && next != RST0 + (count & 7)) return false;
            if (count >= needed) return false;
            int top = count * rowsPerBand * mcuHeight;
            bands[count++] = new Band(start, i, top, Math.Min(rowsPerBand * mcuHeight, height - top));
            if (!restart) return next == EOI && count == needed;
            start = i + 2;
            i++;
        }
        return false;
    }

    /// <summary>
    /// Decodes the frame (<paramref name="length"/> bytes at <paramref name="jpeg"/>, which stay put until it
    /// returns) band by band into <paramref name="pixels"/> (width x height, <paramref name="pitch"/>
    /// bytes a row, bottom row first); band 0 on <paramref name="first"/>, which the caller holds. False when
    /// the frame is not striped or a band failed: the caller then decodes it whole.
    /// </summary>
    public unsafe bool TryDecode(byte* jpeg, int length, LibJPEGdecoder first, byte* pixels, int pitch, int pixelFormat)
    {
        if (!TryPlan(new ReadOnlySpan<byte>(jpeg, length), _bands, out int count, out var layout)) return false;
        _frame = jpeg;
        _frameLength = length;
        _layout = layout;
        _first = first;
        _pixels = pixels;
        _pitch = pitch;
        _height = layout.Height;
        _pixelFormat = pixelFormat;
        try
        {
            _crew.Run(count, _decodeBand);
        }
        finally
        {
            _first = null;
            _pixels = null;
            _frame = null;
        }
        for (int i = 0; i < count; i++)
            if (_bandFailed[i]) return false;
        return true;
    }

    /// <summary>A band as a JPEG of its own: the headers with its height and no restart interval, its data, an end.</summary>
    private void Assemble(ReadOnlySpan<byte> jpeg, Layout layout, Band band, int i)
    {
        int headers = layout.DataStart - (layout.DriStart >= 0 ? 6 : 0);
        int total = headers + (band.DataEnd - band.DataStart) + 2;
        if (_bandJpeg[i].Length < total) _bandJpeg[i] = new byte[Math.Max(total, _bandJpeg[i].Length * 3 / 2)];
        var output = _bandJpeg[i].AsSpan();
        int pos = 0;
        void Copy(ReadOnlySpan<byte> part, Span<byte> to)
        {
            part.CopyTo(to[pos..]);
            pos += part.Length;
        }
        if (layout.DriStart >= 0)
        {
            Copy(jpeg[..layout.DriStart], output);
            Copy(jpeg[(layout.DriStart + 6)..layout.DataStart], output);
        }
        else
        {
            Copy(jpeg[..layout.DataStart], output);
        }
        int heightField = layout.HeightField - (layout.DriStart >= 0 && layout.DriStart < layout.HeightField ? 6 : 0);
        output[heightField] = (byte)(band.Rows >> 8);
        output[heightField + 1] = (byte)band.Rows;
        Copy(jpeg[band.DataStart..band.DataEnd], output);
        output[pos++] = 0xFF;
        output[pos++] = EOI;
        _bandJpegLength[i] = pos;
    }


    private unsafe void DecodeBand(int i, LibJPEGdecoder decoder)
    {
        _bandFailed[i] = true;
        var band = _bands[i];
        // Each worker cuts its own band out of the frame: the copies run side by side, not before the bands start.
        Assemble(new ReadOnlySpan<byte>(_frame, _frameLength), _layout, band, i);
        // Rows are stored bottom row first: the band's lowest row in memory is the frame's row Top + Rows - 1.
        byte* target = _pixels + (long)(_height - band.Top - band.Rows) * _pitch;
        fixed (byte* data = _bandJpeg[i])
            _bandFailed[i] = !decoder.DecodeBandInto(data, _bandJpegLength[i], target, _pitch, band.Rows, _pixelFormat);
    }

    public void Dispose()
    {
        _crew.Dispose();
        for (int i = 1; i < _helpers.Length; i++) _helpers[i].Dispose();
    }
}
