/*
 * Checks the encoder's output in two ways: by decoding it with djpeg and comparing pixels, and by
 * walking its markers to read the frame header and quantisation tables. The expected tables are
 * computed separately, from the base tables and the quality scaling in JpegTestImages. All tests
 * share one fixture, and thus one encoder, so a refused or very large encode must leave it usable
 * for the others. The djpeg tool has to be installed where a process can be started by name.
 */
namespace SelvioTests.video;

public sealed class JpegEncodingTests(JpegServiceFixture fixture) : IClassFixture<JpegServiceFixture>
{
    private const int W = 160, H = 120;
    private static readonly byte[] Frame = JpegTestImages.CameraFrame(W, H);

    /// <summary>
    /// Sets 0 to 4 are each paired with a different subsampling; 7 is no set of its own and must
    /// still encode.
    /// </summary>
    [Theory]
    [InlineData(0, LibJPEG.TJSAMP_420)]
    [InlineData(1, LibJPEG.TJSAMP_422)]
    [InlineData(2, LibJPEG.TJSAMP_444)]
    [InlineData(3, LibJPEG.TJSAMP_440)]
    [InlineData(4, LibJPEG.TJSAMP_411)]
    [InlineData(7, LibJPEG.TJSAMP_420)]
    public void Frames_decode_with_the_platform_decoder_upright_and_close_to_the_source(int tableSet, int subsampling)
    {
        byte[] jpeg = fixture.Encode(Frame, W, H, 85, 80, tableSet, subsampling)!;

        var (width, height, channels, samples) = JpegTestImages.ReadPnm(JpegTestImages.RunTool("djpeg", "-pnm", jpeg));

        Assert.Equal((W, H, 3), (width, height, channels));
        // djpeg writes the top row first; our frames are bottom row first, and must come out upright.
        byte[] decoded = JpegTestImages.BottomUpRgba(width, height, channels, samples);
        Assert.True(JpegTestImages.Psnr(Frame, decoded, W * H) > 28, "decoded frame differs from the source");
    }

    [Fact]
    public void A_grey_frame_is_a_one_component_jpeg()
    {
        var grey = new byte[W * H];
        // The sum reaches 278 and wraps in the byte cast, but only towards the right end of the
        // lowest-numbered columns' opposite side; the sample checked below is 119.
        for (int i = 0; i < grey.Length; i++) grey[i] = (byte)(i % W + i / W);

        byte[] jpeg = fixture.Encode(grey, W, H, 90, 90, 0, LibJPEG.TJSAMP_420, LibJPEG.TJPF_GRAY)!;

        var (width, height, channels, samples) = JpegTestImages.ReadPnm(JpegTestImages.RunTool("djpeg", "-pnm", jpeg));
        Assert.Equal((W, H, 1), (width, height, channels));
        // Bottom row first in memory: the stream's top row is our last row.
        Assert.InRange(samples[0], grey[(H - 1) * W] - 4, grey[(H - 1) * W] + 4);
    }

    [Fact]
    public void Frames_are_arithmetic_coded()
    {
        byte[] jpeg = fixture.Encode(Frame, W, H)!;

        var markers = JpegTestImages.Segments(jpeg).Select(s => s.marker).ToList();
        Assert.Contains((byte)0xC9, markers); // SOF9: extended sequential, arithmetic coding
        Assert.DoesNotContain((byte)0xC0, markers);
        Assert.DoesNotContain((byte)0xC4, markers); // no Huffman tables
        // The payload holds the precision, height and width as big-endian pairs, the component
        // count, then three bytes per component: id, sampling factors, table number.
        var sof = JpegTestImages.Segments(jpeg).First(s => s.marker == 0xC9).payload;
        Assert.Equal(8, sof[0]);
        Assert.Equal((H, W), ((sof[1] << 8) | sof[2], (sof[3] << 8) | sof[4]));
        Assert.Equal(3, sof[5]);
        // Component 1 is sampled 2 x 2 and uses table 0; components 2 and 3 are sampled 1 x 1 and
        // share table 1. That is 4:2:0, the fixture's default.
        Assert.Equal(new byte[] { 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 }, sof[6..15]);
    }

    /// <summary>
    /// Table set, luma quality, chroma quality. Sets 7 and -3 lie on either side of the known range
    /// and repeat the 90 and 30 of set 0, whose tables they must produce.
    /// </summary>
    public static TheoryData<int, int, int> TableCases => new()
    {
        { 0, 75, 75 },
        { 0, 90, 30 },
        { 1, 80, 40 },
        { 2, 50, 50 },
        { 3, 95, 20 },
        { 4, 60, 100 },
        { 7, 90, 30 },
        { -3, 90, 30 },
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void Dqt_segments_carry_the_chosen_tables_scaled_by_their_own_quality(int tableSet, int luma, int chroma)
    {
        byte[] jpeg = fixture.Encode(Frame, W, H, luma, chroma, tableSet)!;

        var tables = JpegTestImages.QuantTables(jpeg);
        // The default arm covers set 0 and both out-of-range numbers. Only set 1 and the default
        // use different bases for luma and chroma.
        var (lumaBase, chromaBase) = tableSet switch
        {
            1 => (Tables.LumaQov, Tables.Imagemag),
            2 => (Tables.Imagemag, Tables.Imagemag),
            3 => (Tables.Peterson, Tables.Peterson),
            4 => (Tables.Flat, Tables.Flat),
            _ => (Tables.AnnexKLuma, Tables.AnnexKChroma),
        };
        Assert.Equal(JpegTestImages.ScaledZigzag(lumaBase, luma), tables[0]);
        Assert.Equal(JpegTestImages.ScaledZigzag(chromaBase, chroma), tables[1]);
    }

    [Fact]
    public void Separate_luma_and_chroma_quality_give_different_tables_from_the_same_base()
    {
        // Quality 90 scales by 200 - 180 = 20 %, so 14 becomes (14 * 20 + 50) / 100 = 3. Quality
        // 30 scales by 5000 / 30 = 166 %, so 14 becomes 2374 / 100 = 23.
        byte[] jpeg = fixture.Encode(Frame, W, H, 90, 30, 3)!;

        var tables = JpegTestImages.QuantTables(jpeg);
        Assert.NotEqual(tables[0], tables[1]);
        // Set 3 uses one base for both: only the quality tells them apart.
        Assert.Equal(3, tables[0][0]);   // 14 at 20 %
        Assert.Equal(23, tables[1][0]);  // 14 at 166 %
    }

    [Theory]
    [InlineData(0, 75)]      // quality outside 1 to 100
    [InlineData(75, 101)]
    [InlineData(75, 75, 9)]  // unknown subsampling
    public void A_refused_encode_gives_an_empty_result(int luma, int chroma, int subsampling = LibJPEG.TJSAMP_420)
    {
        // A refusal shows as a null array rather than an exception.
        Assert.Null(fixture.Encode(Frame, W, H, luma, chroma, 0, subsampling));
        Assert.NotNull(fixture.Encode(Frame, W, H)); // and the encoder still works
    }

    [Fact]
    public void The_pooled_form_copies_into_the_buffer_it_is_given_and_a_frame_larger_than_the_block_grows_it()
    {
        // 1600 x 1200 of noise is far beyond the block made for 800 x 600.
        var noise = new byte[1600 * 1200 * 4];
        // Noise at quality 100 without chroma subsampling hardly compresses, which forces the
        // large output; the fixed seed keeps it repeatable.
        new Random(5).NextBytes(noise);
        int asked = 0;
        // Returns 100 bytes more than asked, as a pool may, so the JPEG's length has to come from
        // the return value and not from the buffer.
        byte[] Rent(int size) { asked = size; return new byte[size + 100]; }

        unsafe
        {
            fixed (byte* p = noise)
            {
                int length = fixture.Service.BlockingEncodeWithCustomTables((nint)p, 1600, 1200, 100, 100, 4,
                    LibJPEG.TJSAMP_444, Rent, out byte[]? buffer);

                Assert.Equal(asked, length);
                Assert.True(length > 800 * 600 * 2, $"{length} bytes");
                // The buffer is cut to the returned length, leaving out the spare bytes at its
                // end.
                var (w, h, _, _) = JpegTestImages.ReadPnm(JpegTestImages.RunTool("djpeg", "-pnm", buffer![..length]));
                Assert.Equal((1600, 1200), (w, h));
            }
        }
    }
}
