/// <summary>The received voice store: validity codes, resynchronisation, concealment and the jitter buffer over a simulated link.</summary>
public sealed class VoiceReceiveTests : IDisposable
{
    const long T = ReceiveHarness.LoginTime;
    readonly ReceiveHarness h = new();

    public void Dispose() => h.Dispose();

    static audioFrame Frame(long number, int length) => new()
    {
        frameNumber = number,
        audioData = length == 0 ? default : new ByteBufferItem(new byte[length], length),
    };

    [Theory]
    [InlineData(255, T + 1, 0)]
    [InlineData(256, T + 1, -8)]
    [InlineData(0, T + 1, -8)]
    [InlineData(10, T / 2, 0)]
    [InlineData(10, 2 * T, 0)]
    [InlineData(10, T / 2 - 1, -2)]
    [InlineData(10, 2 * T + 1, -2)]
    public void Size_and_numbering_are_checked_first(int length, long number, int code) =>
        Assert.Equal(code, h.Decoder.CheckAudioFrameValidity(Frame(number, length)));

    [Fact]
    public void Repeats_late_frames_and_resyncs_get_their_codes()
    {
        var packet = new byte[20];
        h.Receive(T + 100, packet, 0);
        // The store holds T + 100 far ahead of the position 0: the next frame moves the position to its number - J.
        Assert.Equal(-4, h.Decoder.CheckAudioFrameValidity(Frame(T + 100, 20)));
        Assert.Equal(1, h.Decoder.CheckAudioFrameValidity(Frame(T + 101, 20)));
        Assert.Equal(T + 101 - 6, h.Decoder.lastFrameSentToPlayback);
        Assert.True(h.Decoder.needWarmup);
        Assert.Equal(-5, h.Decoder.CheckAudioFrameValidity(Frame(T + 95, 20)));
        Assert.Equal(0, h.Decoder.CheckAudioFrameValidity(Frame(T + 102, 20)));

        // A pending forced resync lets an older frame in, but never one at or below the last real one played.
        h.Decoder.forceResync = true;
        h.Decoder.lastRealFrameSentToPlayback = T + 90;
        Assert.Equal(-5, h.Decoder.CheckAudioFrameValidity(Frame(T + 90, 20)));
        Assert.Equal(2, h.Decoder.CheckAudioFrameValidity(Frame(T + 93, 20)));
        Assert.Equal(T + 100, h.Decoder.lastFrameSentToPlayback);
    }

    [Fact]
    public void A_store_without_running_output_keeps_only_the_newest_J_frames()
    {
        using var stopped = new ReceiveHarness(playbackEnabled: false);
        var packet = new byte[20];
        for (int i = 1; i <= 30; i++) stopped.Receive(T + i, packet, i * 60);
        Assert.InRange(stopped.Decoder.StoredCount, 1, stopped.Decoder.jitterBufferSizeInFrames);
    }

    [Fact]
    public void A_clean_link_plays_the_speech_back()
    {
        float[] speech = Speech.Samples(Speech.Sentence, 16000);
        var output = h.Play(ReceiveHarness.Encode(speech), new SimulatedVoiceLink());
        float[] at16k = Every3rd(output);
        // The loudness contour, which the speed correction's small drifts leave intact.
        var (lag, correlation) = Speech.BestLag(Speech.Envelope(speech), Speech.Envelope(at16k), 50);
        Assert.True(correlation > 0.9, $"contour correlation {correlation:F2} at {lag * 20} ms");
        // Start-up: a warm-up of 300 ms plus the depth and the link.
        Assert.InRange(lag * 20, 100, 700);
    }

    // 10 % random loss, with and without 50 ms of jitter, reordering and duplicates: concealment bridges every loss of up to 3 frames.
    [Theory]
    [InlineData(0, 0.0, 0.0)]
    [InlineData(50, 0.05, 0.05)]
    public void Random_loss_leaves_no_silence_longer_than_180_ms(int jitter, double reorder, double duplicate)
    {
        float[] vowel = ReceiveHarness.Vowel(20);
        var link = new SimulatedVoiceLink { Loss = 0.1, JitterMs = jitter, Reorder = reorder, Duplicate = duplicate, Seed = 3 };
        var output = h.Play(ReceiveHarness.Encode(vowel), link);
        double gap = ReceiveHarness.LongestGapMs(output, 48000);
        Assert.True(gap <= 180, $"silence of {gap:F0} ms");
        Assert.InRange(h.Decoder.jitterBufferSizeInFrames, AudioDecoder.MINIMUM_ALLOWED_JITTER_BUFFER, AudioDecoder.MAXIMUM_ALLOWED_JITTER_BUFFER);
    }

    [Fact]
    public void A_burst_conceals_three_frames_then_plays_silence_and_resyncs()
    {
        float[] vowel = ReceiveHarness.Vowel(6);
        var packets = ReceiveHarness.Encode(vowel);
        var output = h.Play(packets, new SimulatedVoiceLink { BurstStart = 0, Seed = 1 }, tailMs: 0);
        int before = output.Length;
        // Nothing arrives for 1.5 s: once the buffered frames are played, 3 are concealed, then silence, and a forced
        // resync comes at the seventh missing frame.
        for (int i = 0; i < 150; i++)
        {
            h.RenderBlock();
            h.Advance(10);
        }
        var burst = h.Output.Skip(before).ToArray();
        Assert.True(h.Decoder.forceResync || h.Decoder.emptyState >= 7);
        Assert.True(ReceiveHarness.LongestGapMs(burst.Append(1f).Prepend(1f).ToArray(), 48000) >= 300);
        // The stream comes back with fresh numbers: it is taken up again after a warm-up.
        long resume = T + 1 + packets.Count + 12;
        for (int i = 0; i < 20; i++)
        {
            h.Receive(resume + i, packets[i], h.Now);
            for (int b = 0; b < 6; b++)
            {
                h.RenderBlock();
                h.Advance(10);
            }
        }
        Assert.Equal(0, h.Decoder.emptyState);
        Assert.True(h.Decoder.lastRealFrameSentToPlayback > resume);
        Assert.True(h.Output.Skip(h.Output.Count - 9600).Max(Math.Abs) > 0.05f);
    }

    [Fact]
    public void A_jump_in_the_numbering_freezes_the_depth_for_three_seconds()
    {
        var packet = new byte[20];
        var detector = h.Decoder.jumpDetector!;
        for (int i = 1; i <= 25; i++) Assert.False(detector.DetectJump(i * 60, T + i));
        Assert.True(detector.DetectJump(26 * 60, T + 500));
        h.Advance(2900);
        Assert.True(detector.DetectJump(27 * 60, T + 501));
        h.Advance(200);
        Assert.False(detector.DetectJump(28 * 60, T + 502));
        // A time stamp gap above 300 ms to the preceding frame is a jump too.
        Assert.True(detector.DetectJump(28 * 60 + 400, T + 503));
    }

    [Theory]
    [InlineData(6, 2.4f, 0.95f)]
    [InlineData(6, 9f, 1.05f)]
    [InlineData(6, 6f, 1.0f)]
    [InlineData(6, 3f, 0.9625f)]
    [InlineData(6, 4.2f, 0.995f)]
    [InlineData(10, 15f, 1.05f)]
    public void Speed_follows_the_store_fill(int depth, float fill, float speed)
    {
        h.Decoder.jitterBufferSizeInFrames = depth;
        Assert.Equal(speed, h.Decoder.SpeedFor(fill), 4);
    }

    static float[] Every3rd(float[] at48k)
    {
        var output = new float[at48k.Length / 3];
        for (int i = 0; i < output.Length; i++) output[i] = at48k[i * 3];
        return output;
    }
}
