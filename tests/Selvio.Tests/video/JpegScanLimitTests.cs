using SelvioTests.media;

namespace SelvioTests.video;

/// <summary>
/// Progressive frames that ask for far more decoding work than their size suggests: the decoder stops at the
/// first inconsistent scan or past its scan limit, and the next frame decodes as usual.
/// </summary>
public sealed class JpegScanLimitTests(JpegServiceFixture fixture) : IClassFixture<JpegServiceFixture>
{
    private const int W = 320, H = 240;
    private static readonly byte[] Progressive =
        TurboJpeg.EncodeRgba(JpegTestImages.CameraFrame(W, H, seed: 4), W, H, 85, TurboJpeg.Progressive);

    private JpegDecodeResult Decode(byte[] jpeg)
    {
        var service = fixture.Service;
        byte[]? pixels = null;
        return service.BlockingDecode(jpeg, ref pixels, service.LockNumber());
    }

    private void AssertAGoodFrameDecodesNext()
    {
        var good = Decode(Progressive);
        Assert.True(good.Success, good.Error);
        Assert.Equal((W, H), (good.Width, good.Height));
    }

    [Fact]
    public void The_progressive_test_frame_has_the_usual_ten_scans_and_decodes()
    {
        Assert.Equal(10, JpegTestImages.Scans(Progressive).Count);
        AssertAGoodFrameDecodesNext();
    }

    [Fact]
    public void A_last_scan_repeated_a_thousand_times_stops_at_the_first_repeat()
    {
        int last = JpegTestImages.Scans(Progressive).Count - 1;
        var hostile = JpegTestImages.WithExtraScans(Progressive, Enumerable.Repeat(last, 1000));
        Assert.True(hostile.Length > Progressive.Length * 50);

        var result = Decode(hostile);

        Assert.False(result.Success);
        // Scan 11, the first repeat: the work done is that of the frame itself, not of a thousand more passes.
        Assert.Contains("stopped at scan 11: inconsistent progression", result.Error);
        AssertAGoodFrameDecodesNext();
    }

    [Fact]
    public void A_consistent_progression_longer_than_the_scan_limit_stops_at_the_limit()
    {
        // The DC scan and its refinement, repeated in turn, never contradict each other: only the limit stops them.
        var scans = JpegTestImages.Scans(Progressive);
        int dcFirst = 0;
        int dcRefine = Enumerable.Range(1, scans.Count - 1).Single(i => IsDcRefinement(Progressive, scans[i].Start));
        var hostile = JpegTestImages.WithExtraScans(Progressive, Enumerable.Range(0, 500).SelectMany(_ => new[] { dcFirst, dcRefine }));

        var result = Decode(hostile);

        Assert.False(result.Success);
        Assert.Contains("stopped at scan 33: more than 32 scans", result.Error);
        AssertAGoodFrameDecodesNext();
    }

    /// <summary>SOS with Ss = 0 and Ah = 1: the DC successive-approximation refinement.</summary>
    private static bool IsDcRefinement(byte[] jpeg, int sos)
    {
        int components = jpeg[sos + 4];
        int at = sos + 5 + 2 * components;
        return jpeg[at] == 0 && jpeg[at + 2] >> 4 == 1;
    }
}
