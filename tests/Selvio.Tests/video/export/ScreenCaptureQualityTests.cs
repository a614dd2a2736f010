/*
 * Drives the static quality state of ScreenCapture from two sides. The first class feeds made-up
 * frame sizes to ControlBitrate and reads the quality it leaves behind. The second encodes a real
 * 1280 x 720 picture with EncodeWorker, then places the result in ScreenCapture.wdata, where
 * CheckEncodeResult picks it up for the target context. The quality, wdata and captureAllowed are
 * static and outlive a test, so both classes put them back in Dispose.
 */
namespace SelvioTests.video.export;

/// <summary>The screen capture's quality control towards 90,000-byte frames.</summary>
public sealed class ScreenCaptureQualityTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test case, so the next one starts from luma 40 and
    /// chroma 30 again.
    /// </summary>
    public void Dispose() => (ScreenCapture.jpegQuality, ScreenCapture.jpegQualityChroma) = (40, 30);

    [Fact]
    public void A_frame_that_stays_at_300000_bytes_alternates_between_20_and_15()
    {
        ScreenCapture.jpegQuality = 40;
        var used = new List<int>();
        for (int encode = 0; encode < 9; encode++)
        {
            // Noted before the control call, so the list holds the quality each encode would use.
            // The value left by the ninth call, 15, is checked separately below.
            used.Add(ScreenCapture.jpegQuality);
            ScreenCapture.ControlBitrate(300_000);
            Assert.Equal(ScreenCapture.jpegQuality - 10, ScreenCapture.jpegQualityChroma);
        }
        Assert.Equal([40, 35, 30, 25, 20, 15, 20, 15, 20], used);
        Assert.Equal((15, 5), (ScreenCapture.jpegQuality, ScreenCapture.jpegQualityChroma));
    }

    /// <summary>
    /// Between 89,500 and 90,500 bytes nothing moves; one byte outside moves the quality by 1. Just
    /// over 1.5 times the target (135,001) takes off 2, just over twice (180,001) takes off 5.
    /// Upwards the step stays 1, even at 1,000 bytes.
    /// </summary>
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
        // A size over twice the target takes off 5, which would give 16; the floor holds it at 20.
        ScreenCapture.jpegQuality = 21;
        ScreenCapture.ControlBitrate(200_000);
        Assert.Equal(20, ScreenCapture.jpegQuality);
    }
}

/// <summary>One screen frame through the encode worker on the real JPEG service and its hand-over to the context.</summary>
public sealed class ScreenCaptureFrameTests : IDisposable
{
    readonly SelvioTests.app.SpineHarness _h = new();
    readonly JpegServiceFixture _jpeg = new();

    public void Dispose()
    {
        ScreenCapture.wdata = null;
        ScreenCapture.captureAllowed = true;
        (ScreenCapture.jpegQuality, ScreenCapture.jpegQualityChroma) = (40, 30);
        _jpeg.Dispose();
        _h.Dispose();
    }

    [Theory]
    [InlineData(false)] // a smooth screen: one encode, its quality raised on the way
    [InlineData(true)]  // noise far over 245,999 bytes: re-encoded at lowered qualities, the last one used
    public unsafe void A_screen_frame_is_encoded_decoded_and_shown_in_the_screen_context(bool noise)
    {
        const int w = 1280, h = 720;
        var pixels = new byte[w * h * 4];
        var random = new Random(3);
        // The smooth picture's first channel is a ramp over the row: column 1279 / 5 = 255, so it
        // just fits a byte.
        for (int i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = noise
                ? ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)255)
                : ((byte)(i / 4 % w / 5), (byte)100, (byte)150, (byte)255);
        ScreenCapture.jpegQuality = 40;
        var data = new ScreenCapture.EncodeThreadData { width = w, height = h };
        // The worker gets a bare address, so the array has to stay pinned until EncodeWorker has
        // returned.
        fixed (byte* p = pixels)
        {
            data.buf = (nint)p;
            // Set by hand so that the check below proves the worker clears it.
            ScreenCapture.workerBusy = true;
            ScreenCapture.EncodeWorker(data, _jpeg.Service);
        }
        Assert.False(ScreenCapture.workerBusy);
        Assert.NotNull(data.result.buffer);
        Assert.Equal(w * h * 4, data.outbuf!.Length);
        if (noise) Assert.InRange(ScreenCapture.jpegQuality, 15, 20);
        else Assert.Equal(41, ScreenCapture.jpegQuality);

        _h.S.WorkspaceObject.SetActive(true);
        var target = new WorkspaceContext { contextId = 5, contextType = ContextType.ScreenCapture };
        var screen = _h.S.SharedResources.screenCapture!;
        screen.myTargetctx = target;
        // This is the state after a finished encode: a result waiting and further captures barred.
        // CheckEncodeResult has to take the result and allow capturing again.
        ScreenCapture.wdata = data;
        ScreenCapture.captureAllowed = false;
        var session = _h.S.Workspace.currentSession!;
        // The test draws one frame number itself, so the hand-over must give the context the one
        // after it.
        long expected = session.IncreaseImageFrameNumber() + 1;
        Assert.True(screen.CheckEncodeResult());
        Assert.True(ScreenCapture.captureAllowed);
        Assert.Null(ScreenCapture.wdata);
        Assert.Equal(expected, target.currentFrameNumber);
        Assert.Equal((w, h), (ScreenCapture.outputTex!.Width, ScreenCapture.outputTex.Height));
        // The result was used up by the first call, so a second finds nothing to show.
        Assert.False(screen.CheckEncodeResult());
    }
}
