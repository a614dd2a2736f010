namespace SelvioTests.video.export;

/// <summary>The screen capture's quality control towards 90,000-byte frames.</summary>
public sealed class ScreenCaptureQualityTests : IDisposable
{
    public void Dispose() => (ScreenCapture.jpegQuality, ScreenCapture.jpegQualityChroma) = (40, 30);

    [Fact]
    public void A_frame_that_stays_at_300000_bytes_alternates_between_20_and_15()
    {
        ScreenCapture.jpegQuality = 40;
        var used = new List<int>();
        for (int encode = 0; encode < 9; encode++)
        {
            used.Add(ScreenCapture.jpegQuality);
            ScreenCapture.ControlBitrate(300_000);
            Assert.Equal(ScreenCapture.jpegQuality - 10, ScreenCapture.jpegQualityChroma);
        }
        Assert.Equal([40, 35, 30, 25, 20, 15, 20, 15, 20], used);
        Assert.Equal((15, 5), (ScreenCapture.jpegQuality, ScreenCapture.jpegQualityChroma));
    }

    [Theory]
    [InlineData(89_500, 50)]
    [InlineData(90_500, 50)]
    [InlineData(89_499, 51)]
    [InlineData(90_501, 49)]
    [InlineData(135_001, 48)]
    [InlineData(180_001, 45)]
    [InlineData(1_000, 51)]
    public void Sizes_move_the_quality_by_their_band(int size, int expected)
    {
        ScreenCapture.jpegQuality = 50;
        ScreenCapture.ControlBitrate(size);
        Assert.Equal(expected, ScreenCapture.jpegQuality);
    }

    [Fact]
    public void The_quality_stays_between_20_and_80_for_ordinary_frames()
    {
        ScreenCapture.jpegQuality = 80;
        ScreenCapture.ControlBitrate(10);
        Assert.Equal(80, ScreenCapture.jpegQuality);
        ScreenCapture.jpegQuality = 21;
        ScreenCapture.ControlBitrate(200_000);
        Assert.Equal(20, ScreenCapture.jpegQuality);
    }
}
