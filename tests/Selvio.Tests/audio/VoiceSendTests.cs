using Engine;

/// <summary>The send chain's pieces: resampling to 16 kHz, the far-end alignment, the mix, the gain chain and the encoder.</summary>
public sealed class VoiceSendTests : IDisposable
{
    readonly QOV.AudioSettings settings = VoiceSettings.Audio;
    readonly (bool boost, int boostLevel, bool pre, bool gain, bool post, bool vad, bool mic) saved;

    public VoiceSendTests()
    {
        saved = (settings.micBoostEnabled, settings.microphoneBoost, settings.postnoisehpfilterPre, settings.dynamicGain,
            settings.postnoisehpfilterPost, settings.voiceActivation, InitializationManager._microphoneEnabled);
        // These tests speak into a switched-on microphone, whatever an earlier test left.
        InitializationManager._microphoneEnabled = true;
    }

    public void Dispose()
    {
        (settings.micBoostEnabled, settings.microphoneBoost, settings.postnoisehpfilterPre, settings.dynamicGain,
            settings.postnoisehpfilterPost, settings.voiceActivation, InitializationManager._microphoneEnabled) = saved;
    }

    // 48 kHz gives one output per three inputs, 16 kHz one per input; slower microphones are brought up to 16 kHz.
    [Theory]
    [InlineData(48000, 4800, 1600)]
    [InlineData(44100, 4410, 1600)]
    [InlineData(16000, 1600, 1600)]
    [InlineData(11025, 1102, 1599)]
    [InlineData(8000, 800, 1600)]
    public void Every_input_rate_comes_out_at_16_kHz(int rate, int inputs, int expected)
    {
        var resampler = new Resampler(rate, 16000, 32000);
        var ring = new float[rate];
        for (int i = 0; i < ring.Length; i++) ring[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        resampler.ResampleBlock(ring, rate - 100, inputs);
        Assert.InRange(resampler.AecBuflen(), expected - 1, expected + 1);

        // A 440 Hz tone stays a 440 Hz tone: count the zero crossings of the second half.
        var output = new float[resampler.AecBuflen()];
        resampler.GetAECBlock(output, output.Length);
        int crossings = 0;
        for (int i = output.Length / 2 + 1; i < output.Length; i++)
            if (Math.Sign(output[i]) != Math.Sign(output[i - 1])) crossings++;
        double seconds = output.Length / 2 / 16000.0;
        Assert.InRange(crossings / seconds / 2, 420, 460);
    }

    [Fact]
    public void Clipped_output_is_stored_at_full_scale_and_marked()
    {
        var resampler = new Resampler(16000, 16000, 32000);
        var loud = Enumerable.Repeat(1.3f, 3200).Concat(Enumerable.Repeat(-0.5f, 3200)).ToArray();
        resampler.ResampleBlock(loud, 0, loud.Length);
        var samples = new float[160];
        var markers = new float[160];
        resampler.aectail = 3000;
        resampler.GetSaturationBlock(markers, 160);
        resampler.GetAECBlock(samples, 160);
        Assert.All(samples, v => Assert.Equal(1f, v));
        Assert.All(markers, m => Assert.Equal(1.1f, m));
        resampler.aectail = 6200;
        resampler.GetSaturationBlock(markers, 160);
        resampler.GetAECBlock(samples, 160);
        Assert.All(samples, v => Assert.InRange(v, -0.6f, -0.4f));
        Assert.All(markers, m => Assert.Equal(0f, m));
    }

    [Fact]
    public void Far_end_alignment_keeps_the_capture_in_flight_plus_latency_plus_240_samples()
    {
        Assert.Equal(1540, MicrophoneCapture.AlignmentTarget(500, 50));

        using var clock = new HostClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var ring = new PlaybackRingbufferResampler { aecaudiofilterhead = 3000, aectail = 0, lastAecReadTime = UnixTime.Milliseconds() - 100 };
        var playback = new AudioPlayback { playbackRingBuffer = ring };
        var microphone = new MicrophoneCapture { audioPlayback = playback, startDelayEstimate = 50, resampler = new Resampler(16000, 16000, 32000) };
        microphone.resampler.aechead = 500;
        microphone.AlignFarEnd();
        Assert.Equal(1400, ring.GetAecFarBufLen());
        Assert.True(microphone.farEndStarted);
        Assert.False(microphone.needFarEndSync);
    }

    [Theory]
    [InlineData(0.3f, 0.7f, 0.3f, 0.7f)]
    [InlineData(0.7f, 0.4f, 1f, 0f)]
    [InlineData(-0.5f, 0.2f, 1f, 0f)]
    public void The_reverse_mix_blends_by_its_rounded_ratios(float aecRatio, float bypassRatio, float a, float b)
    {
        var cancelled = Enumerable.Repeat(0.5f, 160).ToArray();
        var unprocessed = Enumerable.Repeat(0.25f, 160).ToArray();
        MicrophoneCapture.MixSignals(cancelled, aecRatio, unprocessed, bypassRatio);
        Assert.All(cancelled, v => Assert.Equal(0.5f * a + 0.25f * b, v, 5));
    }

    // 103 frames at a mean time: up below 8 ms, down above 10 (5 and up), 17 (at 4) or 25 ms (3 and below), within 3..10.
    [Theory]
    [InlineData(5, 7f, 6)]
    [InlineData(5, 12f, 4)]
    [InlineData(4, 15f, 4)]
    [InlineData(4, 18f, 3)]
    [InlineData(3, 40f, 3)]
    [InlineData(10, 1f, 10)]
    public void Complexity_follows_the_time_per_frame(int start, float meanMs, int expected)
    {
        var encoder = new StreamOutputMixerEncoder { opusCurrentComplexity = start };
        for (int i = 0; i < 102; i++) encoder.ControlOpusComplexity(meanMs);
        Assert.Equal(start, encoder.opusCurrentComplexity);
        encoder.ControlOpusComplexity(meanMs);
        Assert.Equal(expected, encoder.opusCurrentComplexity);
    }

    [Theory]
    [InlineData(10, 6f)]
    [InlineData(0, 1f)]
    [InlineData(4, 3f)]
    public void Microphone_boost_scales_before_the_filters(int boost, float gain)
    {
        (settings.micBoostEnabled, settings.microphoneBoost, settings.postnoisehpfilterPre, settings.dynamicGain, settings.postnoisehpfilterPost) =
            (true, boost, false, false, false);
        var encoder = new StreamOutputMixerEncoder();
        var frame = Enumerable.Repeat(0.1f, 960).ToArray();
        encoder.ShapeFrame(frame);
        Assert.All(frame, v => Assert.Equal(0.1f * gain, v, 5));
    }

    [Fact]
    public void A_muted_microphone_sends_silence_and_an_infinite_frame_resets_the_gain()
    {
        InitializationManager._microphoneEnabled = false;
        var encoder = new StreamOutputMixerEncoder();
        var frame = Enumerable.Repeat(0.2f, 960).ToArray();
        encoder.ShapeFrame(frame);
        Assert.All(frame, v => Assert.Equal(0f, v));

        settings.voiceActivation = false;
        var gain = new DynamicGain();
        var bad = Enumerable.Repeat(0.2f, 960).ToArray();
        bad[957] = float.PositiveInfinity; // reaches the last output sample through the two-sample delay
        gain.Process(bad, 960);
        Assert.All(bad, v => Assert.Equal(0f, v));
        Assert.Equal((1f, DynamicGain.preinputLevelStartValue), (gain.noiseFloorMaxLevelLimit, gain.preinputLevel));
    }

    [Fact]
    public void The_voice_gate_fades_quiet_stretches_and_lifts_at_once_on_speech()
    {
        settings.voiceActivation = true;
        var gate = new DynamicGain();
        // A steady quiet level (below the gate's threshold, not silent) so the fade is visible.
        float quiet = 0.0005f;
        var heard = new List<float>();
        for (int b = 0; b < 12; b++)
        {
            var block = Enumerable.Range(0, 960).Select(i => i % 2 == 0 ? quiet : -quiet).ToArray();
            gate.SimpleVadAndLimit(block, block.Length);
            heard.AddRange(block.Select(Math.Abs));
        }
        // The gate arms after 20 ms of quiet, holds 250 ms (4000 samples) untouched, then fades by 0.000125 a
        // sample down to half level.
        Assert.True(gate.silenceMode);
        int fadeStart = heard.FindIndex(v => v < quiet * 0.9999f);
        Assert.InRange(fadeStart, 320 + 4000, 8000);
        Assert.InRange(heard[fadeStart + 2000], quiet * 0.74f, quiet * 0.76f);
        Assert.Equal(quiet * 0.5f, heard[fadeStart + 4100], 6);
        Assert.Equal(quiet * 0.5f, heard[^1], 6);

        // Loud samples lift the gate within the block and undo the fade before them.
        var speech = Enumerable.Range(0, 960).Select(i => i < 480 ? quiet : 0.3f * MathF.Sin(i)).ToArray();
        var before = (float[])speech.Clone();
        gate.SimpleVadAndLimit(speech, speech.Length);
        Assert.False(gate.silenceMode);
        for (int i = 5; i < 480; i++) Assert.Equal(before[i], speech[i]);
        Assert.Equal(before[0] * 0.5f, speech[0], 6);
    }

    /// <summary>
    /// The gain shaping evens the level out without flattening the speech's rhythm: a gain that rises back
    /// within milliseconds after each loud sound follows the syllables and scored 0.962, where clean speech
    /// through the codec scores 0.98.
    /// </summary>
    [Fact]
    public void Speech_through_the_gain_shaping_stays_intelligible()
    {
        settings.voiceActivation = false;
        float[] speech = Speech.Samples(Speech.Sentence + " " + Speech.Instructions, 16000);
        var shaped = (float[])speech.Clone();
        var gain = new DynamicGain();
        var frame = new float[960];
        for (int start = 0; start + 960 <= shaped.Length; start += 960)
        {
            Array.Copy(shaped, start, frame, 0, 960);
            gain.Process(frame, 960);
            Array.Copy(frame, 0, shaped, start, 960);
        }
        Assert.InRange(Stoi.Score(speech, shaped[2..].Concat(new float[2]).ToArray(), 16000), 0.98, 1);
    }

    /// <summary>The gain rises slowly, so it must start where it rests, not at 0: a call's first word is heard at once.</summary>
    [Fact]
    public void A_fresh_gain_stage_does_not_fade_the_first_sound_in()
    {
        settings.voiceActivation = false;
        var gain = new DynamicGain();
        double Rms(float[] f, int from) => Math.Sqrt(f.Skip(from).Average(v => (double)v * v));
        var tone = new float[960];
        double first = 0, settled = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            for (int i = 0; i < 960; i++) tone[i] = 0.1f * MathF.Sin(2 * MathF.PI * 300 * (frame * 960 + i) / 16000);
            gain.Process(tone, 960);
            if (frame == 0) first = Rms(tone, 160);
            settled = Rms(tone, 0);
        }
        Assert.InRange(first / settled, 0.4, 1.5);
    }

    [Fact]
    public void The_meter_is_zero_while_inactive_or_silent()
    {
        var encoder = new StreamOutputMixerEncoder();
        Assert.Equal(0f, encoder.GetPeakOutputLevelForUI(0.2f, -50));
        var active = new SceneObject("encoder").AddComponent<StreamOutputMixerEncoder>();
        try
        {
            Assert.Equal(0f, active.GetPeakOutputLevelForUI(0.2f, -50));
        }
        finally
        {
            SceneObject.DestroyImmediate(active.Owner);
        }
    }

    /// <summary>
    /// Speech encoded as the encoder sets Opus up fits 255 bytes a packet, and every frame of it is sent: a
    /// frame that does not fit is refused by libopus, or comes out as an empty two-byte packet, and either is
    /// a frame lost. None may be, in clear speech or in speech over noise (which takes the most bits).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Packets_fit_and_no_frame_of_speech_is_dropped(bool overNoise)
    {
        float[] speech = Speech.Samples(Speech.Sentence + " " + Speech.Instructions, 16000);
        if (overNoise)
        {
            var random = new Random(3);
            for (int i = 0; i < speech.Length; i++) speech[i] += (float)(0.02 * (random.NextDouble() * 2 - 1));
        }
        var encoder = new StreamOutputMixerEncoder();
        encoder.InitOpusEncoder();
        Assert.True(encoder.opusAvailable);
        Assert.Null(encoder.controlReport);
        var handle = (OpusEncoderHandle)typeof(StreamOutputMixerEncoder).GetField("opusEncoder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(encoder)!;
        Assert.Equal(Opus.OPUS_OK, Opus.opus_encoder_ctl(handle, Opus.OPUS_GET_INBAND_FEC, out int fec));
        Assert.Equal(1, fec);
        var frame = new float[960];
        var packet = new byte[255];
        int frames = 0;
        for (int start = 0; start + 960 <= speech.Length; start += 960, frames++)
        {
            Array.Copy(speech, start, frame, 0, 960);
            int size = Opus.opus_encode_float(handle, frame, 960, packet, 255);
            Assert.InRange(size, 1, 255);
            if (Energy(speech, start, start + 960) > 0.1) Assert.True(size > 10, $"frame {frames}: {size} bytes");
        }
        encoder.DestroyOpusEncoder();
    }

    static double Energy(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * s[i];
        return e;
    }
}
