/*
 * Exercises the playback side without a sound device: blocks of 16 kHz voice go into the ring, and
 * the tests read back the 48 kHz stereo output, the echo canceller's copy and the recorder's
 * backlog. Further tests cover loading, resampling and mixing of effects and the WAV writer. The
 * ring reads and writes the shared audio settings, so the values changed here are saved before a
 * test and put back after it. Time comes from a clock that the tests move by hand.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

/// <summary>The playback ring's layout, far-end copy and gain, the effect loader and mixer, and the WAV writer.</summary>
public sealed class PlaybackOutputTests : IDisposable
{
    readonly QOV.AudioSettings settings = VoiceSettings.Audio;
    readonly (int mute, int boost, bool post, bool vad) saved;
    readonly HostClock clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    DateTime now { get => clock.Now; set => clock.Now = value; }

    public PlaybackOutputTests()
    {
        // xUnit builds a new instance for each test case, so this runs before any of them changes
        // a setting. The tuple's order must match the one in Dispose.
        saved = (settings.muteSpeakerIndex, settings.speakerVolumeBoost, settings.playbackPostNoiseFilterHP, settings.aecReverseVadEnabled);
    }

    public void Dispose()
    {
        (settings.muteSpeakerIndex, settings.speakerVolumeBoost, settings.playbackPostNoiseFilterHP, settings.aecReverseVadEnabled) = saved;
        clock.Dispose();
    }

    /// <summary>
    /// Fills a ring with 4 x 960 samples, 240 ms at 16 kHz, of a tone near 509 Hz with a peak of
    /// 0.3.
    /// </summary>
    static PlaybackRingbufferResampler RingWithTone(bool speakerphone)
    {
        var ring = new PlaybackRingbufferResampler();
        ring.Init(speakerphone);
        var block = Enumerable.Range(0, 960).Select(i => 0.3f * MathF.Sin(i * 0.2f)).ToArray();
        // Handing a block over alters it in place (gain and filter), so a clone keeps the later
        // blocks equal to the first.
        for (int b = 0; b < 4; b++) ring.SetNewBlockForPlayback((float[])block.Clone(), 1);
        return ring;
    }

    // Speakerphone off: both channels the same; on: mute index 1 leaves the second silent, 2 moves the voice there.
    [Theory]
    [InlineData(false, 0, true, true)]
    [InlineData(true, 0, true, true)]
    [InlineData(true, 1, true, false)]
    [InlineData(true, 2, false, true)]
    public void The_channel_layout_follows_the_speakerphone_mode(bool speakerphone, int muteIndex, bool first, bool second)
    {
        settings.muteSpeakerIndex = muteIndex;
        var ring = RingWithTone(speakerphone);
        var data = new float[960];
        // 960 interleaved values are 480 stereo frames, 10 ms at 48 kHz. The ratio 1/3 is 16000 /
        // 48000, so one call uses up 160 ring samples.
        ring.PlaybackUpsample(data, 2, 1f / 3, 1f / 3);
        float left = Enumerable.Range(0, 480).Max(k => Math.Abs(data[2 * k]));
        float right = Enumerable.Range(0, 480).Max(k => Math.Abs(data[2 * k + 1]));
        // The limit of 0.05 lies well below the tone's peak of 0.3 and above silence.
        Assert.Equal(first, left > 0.05f);
        Assert.Equal(second, right > 0.05f);
        if (first && second) Assert.Equal(Enumerable.Range(0, 480).Select(k => data[2 * k]), Enumerable.Range(0, 480).Select(k => data[2 * k + 1]));
    }

    [Fact]
    public void What_is_played_returns_at_16_kHz_for_the_echo_canceller()
    {
        var ring = RingWithTone(false);
        var data = new float[960];
        for (int b = 0; b < 6; b++) ring.PlaybackUpsample(data, 2, 1f / 3, 1f / 3);
        // Six 10 ms blocks at 48 kHz: 960 far-end samples.
        Assert.InRange(ring.GetAecFarBufLen(), 959, 961);
        var far = new float[160];
        // Marks the reader as recent; otherwise the read would count as one after a long pause and
        // move the reading position.
        ring.lastAecReadTime = UnixTime.Milliseconds();
        Assert.True(ring.GetAECBlock(far, 160));
        Assert.True(far.Max(Math.Abs) > 0.1f);

        // After more than 500 ms without reads the reader starts 16000 samples behind the newest sample.
        now = now.AddMilliseconds(600);
        // Sets the newest sample's position by hand, which makes the reader's restart point
        // predictable.
        ring.aecaudiofilterhead = 20000;
        Assert.True(ring.GetAECBlock(far, 160));
        // The ring holds 32000 samples, so adding 16000 lands on the same place as going back
        // 16000: from 20000 to 4000, then 160 samples are read, giving 4160.
        Assert.Equal((20000 + 16000 + 160) % 32000, ring.aectail);

        // A recorder backlog of 1920 or more is dropped whole.
        ring.videowritetail = 20000 - 1920;
        Assert.Equal(0, ring.GetVideoDataAmount());
        Assert.False(ring.GetVideoBlock(new float[960]));
    }

    [Fact]
    public void A_boosted_block_is_filtered_by_a_filter_designed_for_its_gain()
    {
        (settings.speakerVolumeBoost, settings.playbackPostNoiseFilterHP, settings.aecReverseVadEnabled) = (5, true, false);
        var ring = new PlaybackRingbufferResampler();
        ring.Init(false);
        var dc = Enumerable.Repeat(0.1f, 960).ToArray();
        ring.SetNewBlockForPlayback(dc, 1);
        Assert.Equal(1.5f, ring.lastBoostVolume);
        // A 75 Hz high-pass takes the constant away; the gain of 1.5 shows at the block's start.
        Assert.InRange(dc[0], 0.1f, 0.16f);
        Assert.InRange(Math.Abs(dc[^1]), 0, 0.01f);
    }

    [Fact]
    public void Far_end_sound_holds_the_echo_canceller_for_500_ms_then_releases_it()
    {
        var ring = new PlaybackRingbufferResampler();
        ring.Init(false);
        var speech = Enumerable.Range(0, 960).Select(i => 0.2f * MathF.Sin(i * 0.9f) * (i % 100 < 50 ? 1 : 0.1f)).ToArray();
        ring.PlaybackVadAndLimit(speech, speech.Length);
        Assert.True(settings.aecActive);
        Assert.Equal(1f, settings.aecOnRatio);
        var silence = new float[960];
        // Eight silent blocks are 480 ms, just inside the hold; the six further ones below bring
        // it to 840 ms. The clock is not moved, so the hold follows the audio handed in.
        for (int b = 0; b < 8; b++) ring.PlaybackVadAndLimit(silence, 960);
        Assert.Equal(1f, settings.aecOnRatio);
        for (int b = 0; b < 6; b++) ring.PlaybackVadAndLimit(silence, 960);
        Assert.Equal(0f, settings.aecOnRatio);
        Assert.False(settings.aecActive);
    }

    /// <summary>
    /// Builds a 16-bit PCM file with the usual 44-byte header: the rate sits at byte 24, the data
    /// chunk starts at 36 and its size is at 40. Stereo samples are expected interleaved.
    /// </summary>
    static byte[] Wav(int rate, int channels, short[] samples, bool trailingChunk = false)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The overall size stays 0, so the loading tests also show that the loader does not depend
        // on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        if (trailingChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(8);
            w.Write(Encoding.ASCII.GetBytes("INFOtest"));
        }
        return s.ToArray();
    }

    [Fact]
    public void Effects_load_only_the_data_chunk_and_refuse_what_is_not_a_usable_WAV()
    {
        // Samples are divided by 32768, so 16384 becomes 0.5. Reading on to the end of the file
        // would turn the 16 bytes of the trailing chunk into eight false samples.
        var clip = LoadedOrNull(Wav(16000, 1, [16384, -16384, 8192], trailingChunk: true), out int rate);
        Assert.Equal(16000, rate);
        Assert.Equal([0.5f, -0.5f, 0.25f], clip!);

        // Stereo is averaged to mono: (1000 + 3000) / 2 = 2000 and (-2000 - 4000) / 2 = -3000.
        var stereo = LoadedOrNull(Wav(44100, 2, [1000, 3000, -2000, -4000]), out _);
        Assert.Equal([2000 / 32768f, -3000 / 32768f], stereo!);

        Assert.Null(LoadedOrNull(Encoding.ASCII.GetBytes("OggS and more bytes than a header needs"), out _));
        var noRate = Wav(16000, 1, [1, 2, 3]);
        // Overwrites the sample rate with 0, which could not serve as a resampling ratio.
        BinaryPrimitives.WriteInt32LittleEndian(noRate.AsSpan(24), 0);
        Assert.Null(LoadedOrNull(noRate, out _));
        // Keeps only the bytes before the data chunk.
        var noData = Wav(16000, 1, [1, 2, 3])[..36];
        Assert.Null(LoadedOrNull(noData, out _));
    }

    static float[]? LoadedOrNull(byte[] data, out int rate) => SoundEffectRerouter.LoadWAV(data, out rate);

    [Theory]
    [InlineData(44100, 48000, 4410, 4799)]
    [InlineData(48000, 48000, 4800, 4800)]
    [InlineData(48000, 16000, 4800, 1600)]
    public void Effects_are_resampled_to_the_output_rate(int inRate, int outRate, int length, int expected)
    {
        var clip = Enumerable.Range(0, length).Select(i => 0.4f * MathF.Sin(2 * MathF.PI * 500 * i / inRate)).ToArray();
        var resampled = SoundEffectRerouter.Resample(inRate, outRate, clip, 0.5f);
        Assert.Equal(expected, resampled.Length);
        // The peak of 0.4 times the volume 0.5 gives about 0.2. Only the second half is measured,
        // away from the start of the clip.
        Assert.InRange(resampled.Skip(resampled.Length / 2).Max(), 0.17f, 0.21f);
    }

    [Fact]
    public void The_mixer_restarts_an_effect_by_name_and_sums_what_plays()
    {
        var mixer = new SoundFXmixer();
        Assert.False(mixer.Play("Click"));
        mixer.PlayNew("Click", [0.1f, 0.2f, 0.3f]);
        mixer.PlayNew("Blop", [1f]);
        // Click and Blop add up in the first sample, 0.1 + 1; Blop is then over and Click goes on
        // alone with 0.2.
        Assert.Equal([1.1f, 0.2f], mixer.getMixedSamples(2));
        Assert.True(mixer.Play("Click"));
        // Click had played two of its three samples; the restart begins at 0.1 again, and the
        // block is filled up with silence.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0f], mixer.getMixedSamples(4));
        Assert.False(mixer.IsAnyPlaying());

        // The main thread adds and restarts effects while the audio thread mixes.
        var mixing = Task.Run(() =>
        {
            for (int i = 0; i < 20000; i++) mixer.getMixedSamples(480);
        });
        for (int i = 0; i < 2000; i++)
        {
            // The 50 names come round again, so effects are replaced as well as added during
            // mixing.
            mixer.PlayNew("fx" + i % 50, new float[100]);
            mixer.Play("Click");
        }
        // Wait rethrows an exception raised in the mixing task, such as one from a collection
        // changed while it is read.
        mixing.Wait();
    }

    [Fact]
    public void The_WAV_writer_clamps_samples_and_fills_in_its_sizes()
    {
        string folder = Path.Combine(Path.GetTempPath(), "selvio-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The data path is static and shared, so it is put back in the finally block even when an
        // assertion fails.
        string before = Application.PersistentDataPath;
        Application.PersistentDataPath = folder;
        try
        {
            var writer = new WavWriter("debug.wav");
            writer.StartWavWrite(1, 16000);
            var block = new float[960];
            block[0] = 1.5f;
            block[1] = -2f;
            block[2] = 0.5f;
            writer.WriteSamples(block);
            writer.WriteSamples(new float[960]);
            writer.EndWavWrite();
            var bytes = File.ReadAllBytes(Path.Combine(folder, "debug.wav"));
            // Two blocks of 960 samples at 2 bytes make 3840. The size at byte 4 leaves out the
            // first 8 bytes of the file.
            Assert.Equal(3840, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
            var wav = Engine.Audio.WavFile.Parse(bytes);
            // 1.5 and -2 are clamped to 1 and -1 and scaled by 32767; 0.5 gives 16383.5, cut to
            // 16383.
            Assert.Equal(new short[] { 32767, -32767, 16383 }, wav.Samples[..3]);
        }
        finally
        {
            Application.PersistentDataPath = before;
            Directory.Delete(folder, true);
        }
    }
}
