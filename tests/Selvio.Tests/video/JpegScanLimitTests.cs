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

    /// <summary>The scans of a JPEG: each from its SOS marker up to the next marker that is not a restart.</summary>
    private static List<(int Start, int End)> Scans(byte[] jpeg)
    {
        var scans = new List<(int, int)>();
        int pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            byte marker = jpeg[pos + 1];
            if (marker == 0xD9) break;
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            int next = pos + 2 + length;
            if (marker == 0xDA)
            {
                while (!(jpeg[next] == 0xFF && jpeg[next + 1] != 0 && jpeg[next + 1] is < 0xD0 or > 0xD7)) next++;
                scans.Add((pos, next));
            }
            pos = next;
        }
        return scans;
    }

    /// <summary>The frame with the given scans (by index) appended, in order, before its end marker.</summary>
    private static byte[] WithExtraScans(byte[] jpeg, IEnumerable<int> extra)
    {
        var scans = Scans(jpeg);
        var body = new List<byte>(jpeg[..scans[^1].End]);
        foreach (var i in extra) body.AddRange(jpeg[scans[i].Start..scans[i].End]);
        body.AddRange(new byte[] { 0xFF, 0xD9 });
        return body.ToArray();
    }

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
        Assert.Equal(10, Scans(Progressive).Count);
        AssertAGoodFrameDecodesNext();
    }

    [Fact]
    public void A_last_scan_repeated_a_thousand_times_stops_at_the_first_repeat()
    {
        int last = Scans(Progressive).Count - 1;
        var hostile = WithExtraScans(Progressive, Enumerable.Repeat(last, 1000));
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
        var scans = Scans(Progressive);
        int dcFirst = 0;
        int dcRefine = Enumerable.Range(1, scans.Count - 1).Single(i => IsDcRefinement(Progressive, scans[i].Start));
        var hostile = WithExtraScans(Progressive, Enumerable.Range(0, 500).SelectMany(_ => new[] { dcFirst, dcRefine }));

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
