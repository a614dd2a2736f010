namespace SelvioTests.video;

/// <summary>
/// The export compressors (recording frames, report pictures) encode on work items while their owner stops and
/// disposes them, or while a late item of an earlier run still encodes: a second encode or a disposal waits for
/// the running one, and a disposed compressor refuses work instead of handing libjpeg a freed handle.
/// </summary>
public sealed class BaselineCompressorLifetimeTests
{
    private const int W = 64, H = 48;

    /// <summary>Runs <c>whileHeld</c> while the finished JPEG still lies in the compressor's native buffer.</summary>
    private sealed class HeldCompressor() : BaselineJpegCompressor(80, LibJPEG.TJSAMP_420, W, H)
    {
        public unsafe byte[] Encode(byte[] rgba, Action? whileHeld = null) => Compress(rgba, W, H, (jpeg, size) =>
        {
            whileHeld?.Invoke();
            return new ReadOnlySpan<byte>((void*)jpeg, size).ToArray();
        });
    }

    [Theory]
    [InlineData("a second encode")]
    [InlineData("a disposal")]
    public void What_comes_during_an_encode_waits_for_it(string comer)
    {
        var compressor = new HeldCompressor();
        byte[] frame = TopDown(JpegTestImages.CameraFrame(W, H));
        byte[]? second = null;
        var other = new Thread(() =>
        {
            if (comer == "a disposal") compressor.Dispose();
            else second = compressor.Encode(frame);
        });

        byte[] first = compressor.Encode(frame, () =>
        {
            other.Start();
            // Blocked, the thread waits; let through, it would run to its end.
            Assert.True(Waiting.Until(() => (other.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) != 0, TimeSpan.FromSeconds(10), TimeSpan.Zero));
            Assert.Equal(ThreadState.WaitSleepJoin, other.ThreadState);
        });
        Assert.True(other.Join(10_000));

        Assert.True(JpegTestImages.Psnr(frame, Decode(first), W * H) > 28, comer + " spoilt the running encode");
        if (comer == "a disposal") Assert.Throws<ObjectDisposedException>(() => compressor.Encode(frame));
        else Assert.Equal(first, second);
        compressor.Dispose();
    }

    private static byte[] TopDown(byte[] bottomUp)
    {
        var rows = new byte[bottomUp.Length];
        for (int y = 0; y < H; y++) bottomUp.AsSpan((H - 1 - y) * W * 4, W * 4).CopyTo(rows.AsSpan(y * W * 4));
        return rows;
    }

    private static byte[] Decode(byte[] jpeg)
    {
        using var decoder = new LibJPEGdecoder();
        Assert.True(decoder.Decode(jpeg).Success, decoder.LastError);
        // The decoder writes bottom row first.
        return TopDown(decoder._rawImage!);
    }
}
