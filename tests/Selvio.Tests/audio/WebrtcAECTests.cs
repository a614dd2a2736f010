/*
 * Exercises the native echo canceller and noise suppressor, both as a chain over synthetic rooms
 * and as single wrapper calls. The signal tests build an EchoFixture, which keeps far end, echo
 * and near voice apart, run its microphone signal through an EchoPath and compare energies after
 * the canceller has had time to converge. Where a near voice is present, BestLag first finds the
 * processing delay so that output and voice are compared at matching positions. The remaining
 * tests call the wrappers directly and check result codes; they own the native instances they
 * create and release them in finally blocks.
 */
using Xunit.Abstractions;

/// <summary>
/// The measurements are written to the test output before the asserts, so a failing run still shows
/// them.
/// </summary>
public class WebrtcAECTests(ITestOutputHelper output)
{
    /// <summary>
    /// Samples per second, so window limits are written as seconds times Rate. EchoDelay's 960
    /// samples are 60 ms at 16 kHz.
    /// </summary>
    const int Rate = EchoFixture.Rate;

    // 60 ms from loudspeaker to microphone, echo at about -8 dB: a laptop on speaker.
    const int EchoDelay = 960;

    // Echo cancelling alone and with suppression; a delay hint that is far off; a longer room delay.
    [Theory]
    [InlineData(false, 0, EchoDelay, 60)]
    [InlineData(true, 2, EchoDelay, 60)]
    [InlineData(true, 3, EchoDelay, 0)]
    [InlineData(true, 2, EchoDelay, 250)]
    [InlineData(true, 2, 3200, 200)]
    public void EchoIsRemovedAfterConvergence(bool suppress, int noiseLevel, int echoDelay, int delayHintMs)
    {
        // The near end never talks, so whatever remains in the result is leftover echo and its
        // energy can be held directly against the fixture's echo.
        var fixture = new EchoFixture(12, echoDelay, 0.4f, 0.1f, t => true, t => false);
        using var path = new EchoPath(noiseLevel, delayHintMs) { Suppress = suppress };
        float[] result = path.Run(fixture.FarEnd, fixture.Microphone());

        // The first four seconds are for convergence.
        int from = 4 * Rate, to = result.Length;
        // Echo energy over residual energy, both from the fourth second to the end. The 40 dB
        // required below mean that at most one ten-thousandth of the echo's energy is left.
        double erle = EchoFixture.Db(EchoFixture.Energy(fixture.Echo, from, to) / EchoFixture.Energy(result, from, to));
        // The canceller's own metrics are only printed for comparison; the verdict rests on the
        // ratio measured here.
        output.WriteLine($"ERLE {erle:F1} dB (suppressor {suppress}, level {noiseLevel}, delay {echoDelay}, hint {delayHintMs}); metrics "
            + $"ERL {path.Metrics.echo_return_loss:F1}, ERLE {path.Metrics.echo_return_loss_enhancement:F1}, "
            + $"delay {path.Metrics.delay_ms} ms");
        Assert.True(erle > 40, $"echo return loss enhancement {erle:F1} dB");
    }

    [Fact]
    public void NearVoiceIsKeptDuringDoubleTalk()
    {
        // Far end talks throughout; the near end, quieter than the echo, joins from 6 s to 11 s.
        var fixture = new EchoFixture(12, EchoDelay, 0.4f, 0.1f, t => true, t => t >= 6 && t < 11);
        // Noise level 2, with the other settings of the path left at their defaults.
        using var path = new EchoPath(2);
        float[] result = path.Run(fixture.FarEnd, fixture.Microphone());

        // Both stages delay the block a little (framing and overlap); compare at that delay.
        int from = 7 * Rate, to = 11 * Rate;
        (int lag, double correlation) = BestLag(result, fixture.NearVoice, from, to);
        // Output sample i carries the voice of sample i - lag, so the reference window is moved
        // back by the lag. Without the shift the two energies would cover different speech.
        double kept = EchoFixture.Db(EchoFixture.Energy(result, from, to)
            / EchoFixture.Energy(fixture.NearVoice, from - lag, to - lag));
        // Echo and near voice are both taken from the fixture before processing, so no lag applies
        // here.
        double echoInMic = EchoFixture.Db(EchoFixture.Energy(fixture.Echo, from, to)
            / EchoFixture.Energy(fixture.NearVoice, from, to));
        output.WriteLine($"echo {echoInMic:F1} dB over the voice; output at {kept:F1} dB of the voice, "
            + $"correlation {correlation:F2} at a lag of {lag} samples");
        // Guards the scenario itself: if the echo were the weaker signal, a well-kept voice would
        // say little about cancelling.
        Assert.True(echoInMic > 0, "the fixture's echo should be louder than the near voice");
        Assert.True(correlation > 0.8, $"correlation with the near voice {correlation:F2}");
        Assert.True(kept > -6, $"near voice at {kept:F1} dB");
        // 400 samples are 25 ms. BestLag searches up to 479, so a delay beyond the limit can still
        // be found and reported.
        Assert.True(lag < 400, $"processing delay of {lag} samples");
    }

    // A reverberant room (300 ms of impulse response, its tail far past the canceller's linear filter) with the
    // far end talking throughout and the near end joining from 8 s to 13 s about as loud as the echo: after the
    // first four seconds no 20 ms stretch of what is sent holds echo above -40 dBFS while the near end is silent,
    // and the near talker's speech goes on through the double talk.
    [Fact]
    public void A_reverberant_room_is_cancelled_and_the_near_talker_kept_through_double_talk()
    {
        var fixture = new EchoFixture(16, EchoDelay, 1f, 0.3f, t => true, t => t >= 8 && t < 13, EchoFixture.ReverberantRoom(300, 5));
        using var path = new EchoPath(2);
        float[] result = path.Run(fixture.FarEnd, fixture.Microphone());

        double echoLevel = EchoFixture.LoudestDbfs(fixture.Echo, 4 * Rate, 8 * Rate);
        // The louder of the two stretches in which the near end is silent. The second starts half
        // a second after the near end stops at 13 s, so the delayed end of its speech is not taken
        // for echo.
        double residual = Math.Max(EchoFixture.LoudestDbfs(result, 4 * Rate, 8 * Rate), EchoFixture.LoudestDbfs(result, 13 * Rate + Rate / 2, 16 * Rate));
        // Starts one second after the near end joins at 8 s and ends where it stops.
        int from = 9 * Rate, to = 13 * Rate;
        (int lag, double correlation) = BestLag(result, fixture.NearVoice, from, to);
        double kept = EchoFixture.Db(EchoFixture.Energy(result, from, to) / EchoFixture.Energy(fixture.NearVoice, from - lag, to - lag));
        double echoInMic = EchoFixture.Db(EchoFixture.Energy(fixture.Echo, from, to) / EchoFixture.Energy(fixture.NearVoice, from, to));
        output.WriteLine($"echo up to {echoLevel:F1} dBFS, residual up to {residual:F1} dBFS; in the double talk the echo at {echoInMic:F1} dB "
            + $"of the near voice, which is kept at {kept:F1} dB, correlation {correlation:F2}");
        // This and the next check concern the input: the room must give an echo above -30 dBFS, so
        // a residual below -40 means a drop of at least 10 dB.
        Assert.True(echoLevel > -30, $"the room's echo should be loud: {echoLevel:F1} dBFS");
        Assert.True(echoInMic > -6, $"the echo should be about as loud as the near voice: {echoInMic:F1} dB");
        Assert.True(residual < -40, $"residual echo up to {residual:F1} dBFS");
        Assert.True(correlation > 0.75, $"correlation with the near voice {correlation:F2}");
        Assert.True(kept > -6, $"near voice at {kept:F1} dB");
    }

    [Fact]
    public void AnalysisLeavesItsBlocksUnchanged()
    {
        var aec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var ns = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, 2);
        try
        {
            // One marked sample among zeros, with the 1.1 that the resampler's test expects for
            // clipped samples. A block that was rescaled or cleared in place would no longer match
            // its copy.
            var saturation = new float[160];
            saturation[17] = 1.1f;
            var block = Enumerable.Range(0, 160).Select(i => MathF.Sin(i * 0.3f) * 0.4f).ToArray();
            // Copies are needed because the calls receive the arrays themselves; comparing an
            // array with itself would hide any change.
            float[] saturationBefore = (float[])saturation.Clone(), blockBefore = (float[])block.Clone();

            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_AnalyzeCapture(aec, saturation));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, block));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_UpdateEchoLeakageStatus(aec, 1));

            Assert.Equal(saturationBefore, saturation);
            Assert.Equal(blockBefore, block);
        }
        finally
        {
            WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);
            WebrtcAEC.Wrapper_WebRtcNs_Free(ns);
        }
    }

    /// <summary>
    /// The ways a handle can be wrong. OtherKind is a live handle of the other type: the canceller
    /// calls get the suppressor's handle and the reverse.
    /// </summary>
    public enum BadHandle { Zero, MadeUp, Destroyed, OtherKind }

    [Theory]
    [InlineData(BadHandle.Zero)]
    [InlineData(BadHandle.MadeUp)]
    [InlineData(BadHandle.Destroyed)]
    [InlineData(BadHandle.OtherKind)]
    public void BadHandlesAreRefused(BadHandle kind)
    {
        // The live pair serves the OtherKind case and afterwards shows that refused calls left it
        // working. The dead pair is created and released up front in each case, though only
        // Destroyed uses it.
        var liveAec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var liveNs = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, 1);
        var deadAec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var deadNs = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, 1);
        // The first release must succeed, so that a later refusal of the same handle can only come
        // from its having been released.
        Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_DestroyWebrtcAec3(deadAec));
        Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Free(deadNs));
        try
        {
            (IntPtr aec, IntPtr ns) = kind switch
            {
                BadHandle.Zero => (IntPtr.Zero, IntPtr.Zero),
                // An address that is surely unmapped: dereferencing it would crash.
                BadHandle.MadeUp => ((IntPtr)0x10, (IntPtr)0x18),
                BadHandle.Destroyed => (deadAec, deadNs),
                _ => (liveNs, liveAec),
            };
            var block = new float[160];
            var outBlock = new float[160];
            // Arguments other than the handle are valid, so each refusal is due to the handle
            // alone. The two release calls are included: with OtherKind they must not free the
            // live instance they are given.
            int[] codes =
            [
                WebrtcAEC.Wrapper_SetAudioBufferDelay(aec, 40),
                WebrtcAEC.Wrapper_AnalyzeRender(aec, block),
                WebrtcAEC.Wrapper_AnalyzeCapture(aec, block),
                WebrtcAEC.Wrapper_ProcessCapture(aec, block, 0),
                WebrtcAEC.Wrapper_UpdateEchoLeakageStatus(aec, 0),
                WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec),
                WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, block),
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, block, 1, outBlock),
                WebrtcAEC.Wrapper_WebRtcNs_Free(ns),
            ];
            Assert.All(codes, code => Assert.Equal(WebrtcAEC.ErrorBadHandle, code));
            // GetMetrics returns a structure instead of a code, so a refused handle shows as a
            // delay of -1.
            Assert.Equal(-1, WebrtcAEC.Wrapper_GetMetrics(aec).delay_ms);

            // The live instances were not touched by the refused calls.
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_ProcessCapture(liveAec, block, 0));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Process(liveNs, block, 1, outBlock));
        }
        finally
        {
            // Ok here also proves that none of the refused calls released the live instances,
            // since releasing a dead handle gives ErrorBadHandle.
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_DestroyWebrtcAec3(liveAec));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Free(liveNs));
        }
    }

    [Fact]
    public void BadSizesAndSettingsAreRefused()
    {
        // A refused creation returns a zero handle, so these calls leave nothing to release.
        // Levels 4 and -1 lie just outside the 0 to 3 that the tests here use.
        Assert.Equal(IntPtr.Zero, WebrtcAEC.Wrapper_InitWebrtcAec3(8000));
        Assert.Equal(IntPtr.Zero, WebrtcAEC.Wrapper_InitWebrtcAec3(48000));
        Assert.Equal(IntPtr.Zero, WebrtcAEC.Wrapper_WebRtcNs_Init(16000, 4));
        Assert.Equal(IntPtr.Zero, WebrtcAEC.Wrapper_WebRtcNs_Init(16000, -1));
        Assert.Equal(IntPtr.Zero, WebrtcAEC.Wrapper_WebRtcNs_Init(44100, 2));

        var aec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var ns = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, 0);
        try
        {
            // A block is 160 samples, 10 ms at 16 kHz; the short one misses by a single sample to
            // test the exact limit.
            var full = new float[160];
            var shortBlock = new float[159];
            // The handles are valid, so the error must be about the argument. The suppressor calls
            // vary one thing at a time: a short input, a short output, then 2 and 0 in place of
            // the accepted 1 with both arrays full.
            int[] codes =
            [
                WebrtcAEC.Wrapper_SetAudioBufferDelay(aec, -1),
                WebrtcAEC.Wrapper_AnalyzeRender(aec, shortBlock),
                WebrtcAEC.Wrapper_AnalyzeRender(aec, null!),
                WebrtcAEC.Wrapper_AnalyzeCapture(aec, shortBlock),
                WebrtcAEC.Wrapper_ProcessCapture(aec, shortBlock, 0),
                WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, shortBlock),
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, shortBlock, 1, full),
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, full, 1, shortBlock),
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, full, 2, full),
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, full, 0, full),
            ];
            Assert.All(codes, code => Assert.Equal(WebrtcAEC.ErrorBadArgument, code));
            // A longer array is fine: one block is read from its start.
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_ProcessCapture(aec, new float[400], 0));
        }
        finally
        {
            WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);
            WebrtcAEC.Wrapper_WebRtcNs_Free(ns);
        }
    }

    /// <summary>
    /// Tries delays of 0 to 479 samples, just under 30 ms, and keeps the one with the highest
    /// correlation; on a tie the smaller delay stays. If no delay correlates positively the result
    /// is (0, 0), which the callers' correlation limits reject. The window must start at sample 479
    /// or later, because the reference is read up to that far before it.
    /// </summary>
    static (int lag, double correlation) BestLag(float[] output, float[] reference, int from, int to)
    {
        (int lag, double correlation) best = (0, 0);
        for (int lag = 0; lag < 480; lag++)
        {
            double c = Correlation(output, reference, from, to, lag);
            if (c > best.correlation) best = (lag, c);
        }
        return best;
    }

    /// <summary>
    /// Normalised correlation of a with b delayed by lag, between -1 and 1 whatever the levels: for
    /// a = {2, 4}, b = {1, 2} and no lag it is 10 / sqrt(20 * 5) = 1. This lets a quieter but
    /// undistorted voice still score high.
    /// </summary>
    static double Correlation(float[] a, float[] b, int from, int to, int lag)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = from; i < to; i++)
        {
            // Widened to double before multiplying, so that summing tens of thousands of small
            // products does not lose precision.
            ab += (double)a[i] * b[i - lag];
            aa += (double)a[i] * a[i];
            bb += (double)b[i - lag] * b[i - lag];
        }
        // If either window is silent the division would be zero by zero; 0 is returned instead, so
        // that delay never wins in BestLag.
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }
}
