namespace SelvioTests.video;

public sealed class StripedJpegTests(JpegServiceFixture fixture) : IClassFixture<JpegServiceFixture>
{
    public static TheoryData<int, int, int, int, bool, int> Cases => new()
    {
        // width, height, pixel format, subsampling, arithmetic coding, most bands
        { 1280, 720, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_420, true, 4 },
        { 1280, 720, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_420, false, 4 },
        { 333, 250, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_444, true, 3 },   // partial MCUs on both edges
        { 640, 481, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_422, false, 4 },  // a last band of one pixel row
        { 96, 400, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_420, true, 12 },   // more than eight restart markers, more bands than decoders
        { 200, 120, LibJPEG.TJPF_GRAY, LibJPEG.TJSAMP_420, true, 4 },
        { 64, 16, LibJPEG.TJPF_RGBA, LibJPEG.TJSAMP_420, true, 4 },     // one MCU row: coded in one piece
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public unsafe void Banded_frames_are_one_standard_jpeg_that_decodes_as_the_one_piece_encode(int width, int height,
        int pixelFormat, int subsampling, bool arithmetic, int maxBands)
    {
        byte[] frame = JpegTestImages.CameraFrame(width, height);
        if (pixelFormat == LibJPEG.TJPF_GRAY) frame = frame.Where((_, i) => i % 4 == 1).ToArray();
        using var striped = new StripedJpegEncoder(maxBands) { ArithmeticCoding = arithmetic };
        using var whole = new LibJPEGencoder { arithmeticCoding = arithmetic };
        byte[]? banded, onePiece;
        int bandedLength;
        fixed (byte* p = frame)
        {
            bandedLength = striped.EncodeToBuffer((nint)p, width, height, 80, 70, 1, subsampling, pixelFormat, false,
                size => new byte[size + 7], out banded);
            onePiece = whole.EncodeToArray((nint)p, width, height, 80, 70, 1, subsampling, pixelFormat, false);
        }
        Assert.True(bandedLength > 0, striped.LastError);
        byte[] jpeg = banded![..bandedLength];

        var (bands, rowsPerBand, mcuWidth, _) = StripedJpegEncoder.Plan(width, height, subsampling, pixelFormat, maxBands);
        var segments = JpegTestImages.Segments(jpeg);
        var dri = segments.Where(s => s.marker == 0xDD).Select(s => (s.payload[0] << 8) | s.payload[1]).ToList();
        Assert.Equal(bands > 1 ? [rowsPerBand * ((width + mcuWidth - 1) / mcuWidth)] : new List<int>(), dri);
        Assert.Equal(Enumerable.Range(0, bands - 1).Select(i => 0xD0 + i % 8), RestartMarkers(jpeg));
        var sof = segments.First(s => s.marker is 0xC0 or 0xC1 or 0xC9).payload;
        Assert.Equal((height, width), ((sof[1] << 8) | sof[2], (sof[3] << 8) | sof[4]));

        // The bands hold the same coefficients as the one-piece frame: both decoders give the same pixels.
        Assert.Equal(JpegTestImages.RunTool("djpeg", "-pnm", onePiece), JpegTestImages.RunTool("djpeg", "-pnm", jpeg));
        byte[]? ours = null, reference = null;
        Assert.True(fixture.Service.BlockingDecode(jpeg, ref ours, fixture.Service.LockNumber()).Success);
        Assert.True(fixture.Service.BlockingDecode(onePiece!, ref reference, fixture.Service.LockNumber()).Success);
        // Our decoder takes the bands apart again on several cores: the same pixels, but for the chroma of the
        // two pixel rows at a seam, interpolated within their own band where a vertically halved chroma needs
        // the neighbouring row. A frame of more bands than this machine has decoders is taken apart too, each
        // decoder taking several bands.
        var seams = bands > 1 && LibJPEGdecoder.ParallelBands > 1 && subsampling == LibJPEG.TJSAMP_420 && pixelFormat != LibJPEG.TJPF_GRAY
            ? Enumerable.Range(1, bands - 1).SelectMany(i => new[] { i * rowsPerBand * 16 - 1, i * rowsPerBand * 16 }).ToHashSet()
            : new HashSet<int>();
        var differing = Enumerable.Range(0, height)
            .Where(y => !ours.AsSpan((height - 1 - y) * width * 4, width * 4).SequenceEqual(reference.AsSpan((height - 1 - y) * width * 4, width * 4)))
            .ToList();
        Assert.Subset(seams, differing.ToHashSet());
        // (and the bands were decoded apart: this picture's chroma changes across every seam)
        Assert.Equal(seams.Count > 0, differing.Count > 0);
        Assert.True(ours!.Zip(reference!, (a, b) => Math.Abs(a - b)).Max() <= 24, "a seam row strays far");
    }

    [Fact]
    public unsafe void Only_a_frame_of_whole_MCU_row_bands_with_one_restart_marker_between_each_two_is_taken_apart()
    {
        byte[] frame = JpegTestImages.CameraFrame(640, 480);
        using var striped = new StripedJpegEncoder(4);
        byte[]? jpeg;
        int length;
        fixed (byte* p = frame)
            length = striped.EncodeToBuffer((nint)p, 640, 480, 80, 70, 1, LibJPEG.TJSAMP_420, LibJPEG.TJPF_RGBA, false, size => new byte[size], out jpeg);
        var good = jpeg![..length];
        var bands = new StripedJpegDecoder.Band[4];
        Assert.True(StripedJpegDecoder.TryPlan(good, bands, out int count, out var layout));
        // 30 MCU rows in bands of 8: 128, 128, 128 and 96 pixel rows.
        Assert.Equal([(0, 128), (128, 128), (256, 128), (384, 96)], bands[..count].Select(b => (b.Top, b.Rows)));
        Assert.Equal((640, 480), (layout.Width, layout.Height));
        Assert.False(StripedJpegDecoder.TryPlan(good, new StripedJpegDecoder.Band[3], out _, out _)); // more bands than the plan holds

        int firstRestart = bands[0].DataEnd;
        byte[] Changed(Action<byte[]> change)
        {
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        foreach (var (what, bad) in new[]
        {
            ("restart markers out of order", Changed(j => j[firstRestart + 1] = 0xD1)),
            ("a progressive frame", Changed(j => j[layout.HeightField - 4] = 0xC2)),
            ("an interval of part of an MCU row", Changed(j => j[layout.DriStart + 5]++)),
            ("a missing end", good[..^2]),
        })
            Assert.False(StripedJpegDecoder.TryPlan(bad, bands, out _, out _), what);
    }

    [Fact]
    public void A_failed_band_fails_the_frame_and_takes_no_buffer()
    {
        using var striped = new StripedJpegEncoder(4);
        bool taken = false;
        // Quality 0 is refused by the native coder in every band.
        var frame = new byte[320 * 240 * 4];
        unsafe
        {
            fixed (byte* p = frame)
            {
                int length = striped.EncodeToBuffer((nint)p, 320, 240, 0, 0, 0, LibJPEG.TJSAMP_420, LibJPEG.TJPF_RGBA, false,
                    size => { taken = true; return new byte[size]; }, out var buffer);
                Assert.Equal((0, (byte[]?)null), (length, buffer));
            }
        }
        Assert.False(taken);
        Assert.Contains("invalid argument", striped.LastError);
    }

    /// <summary>The RSTn markers of the entropy-coded data, in order (stuffed 0xFF 0x00 bytes are data).</summary>
    private static List<int> RestartMarkers(byte[] jpeg)
    {
        int sos = 2;
        while (jpeg[sos + 1] != 0xDA) sos += 2 + ((jpeg[sos + 2] << 8) | jpeg[sos + 3]);
        var markers = new List<int>();
        for (int i = sos + 2 + ((jpeg[sos + 2] << 8) | jpeg[sos + 3]); i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is >= 0xD0 and <= 0xD7) markers.Add(jpeg[i + 1]);
        return markers;
    }
}
