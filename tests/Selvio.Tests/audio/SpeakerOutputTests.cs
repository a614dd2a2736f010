/*
 * Drives AndroidAudioPlayback without a phone, through a scripted platform whose native rate and
 * frames per buffer each test picks. The platform hands out tracks that keep the samples written
 * to them, so a test can check both the formats asked for and the sound that came out. Three tests
 * stay on configuration and conversion; the last one steps the creation routine to its end, starts
 * playback and polls the track while it is being written. The list of written samples is therefore
 * read under its own lock.
 */
using Engine;

/// <summary>The phone's speaker output against a scripted track platform: buffer sizing, latency, conversion and the worker.</summary>
public sealed class SpeakerOutputTests
{
    sealed class ScriptedTrack(int rate, int channels) : IAudioTrack
    {
        public readonly List<short> Written = [];
        public int State => 1;
        public int PlayState { get; private set; } = AndroidAudioPlayback.PLAYSTATE_STOPPED;
        public int SampleRate => rate;
        public int ChannelCount => channels;
        public void Play() => PlayState = AndroidAudioPlayback.PLAYSTATE_PLAYING;
        public void Pause() => PlayState = AndroidAudioPlayback.PLAYSTATE_PAUSED;
        public void Flush() { }
        public void Stop() => PlayState = AndroidAudioPlayback.PLAYSTATE_STOPPED;
        public void Release() { }

        public int Write(short[] data, int offset, int count)
        {
            // ToArray copies the slice, so the list keeps its values when the caller refills its
            // buffer. The lock pairs with those in the worker test, which reads the list while it
            // may still grow.
            lock (Written) Written.AddRange(data.AsSpan(offset, count).ToArray());
            RealTime.Pass(1, "a track's write blocks while the device plays, as a real one's does");
            return count;
        }
    }

    sealed class ScriptedPlatform(int nativeRate, int framesPerBuffer) : IAudioTrackPlatform
    {
        public ScriptedTrack? Track;
        public readonly List<(int rate, int mask)> Tested = [];
        public int GetMinBufferSize(int sampleRate, int channelMask) => 3840;
        /// <summary>
        /// A name ending in OUTPUT_SAMPLE_RATE gets the native rate; any other name gets the frames
        /// per buffer.
        /// </summary>
        public string? GetProperty(string name) => name.EndsWith("OUTPUT_SAMPLE_RATE", StringComparison.Ordinal) ? nativeRate.ToString() : framesPerBuffer.ToString();
        public int SdkLevel => 30;

        public IAudioTrack? CreateTrack(int streamType, int sampleRate, int channelMask, int bufferBytes, bool lowLatency)
        {
            // Noted before the track is made, so Tested keeps the attempts in order, while Track
            // holds just the latest.
            Tested.Add((sampleRate, channelMask));
            return Track = new ScriptedTrack(sampleRate, channelMask == AndroidAudioPlayback.CHANNEL_OUT_STEREO ? 2 : 1);
        }
    }

    [Fact]
    public void A_native_48_kHz_192_frame_device_gets_12_ms_writes_and_reports_24_ms()
    {
        var output = new AndroidAudioPlayback((_, _) => { }, null, new ScriptedPlatform(48000, 192)) { GCduration = 0.02f };
        Assert.True(output.ScanSupportedAudioConfiguration());
        Assert.Equal((48000, AndroidAudioPlayback.CHANNEL_OUT_MONO), (output.sampleRate, output.androidChannelMode));
        // 2304 bytes are 1152 mono samples of two bytes. One write is half of that, 576 samples or
        // three device buffers of 192: 576 / 48000 = 12 ms, and the whole is 24 ms.
        Assert.Equal(2304, output.ConfigureWriteBufferSize());
        Assert.Equal((576, 1152, 24), (output.writeBufferSize, output.writeBufferTotalSizeInSamples, output.GetAudioPlaybackLatency()));
    }

    [Fact]
    public void With_a_muted_speaker_index_stereo_is_tried_first()
    {
        var settings = VoiceSettings.Audio;
        // The settings object is shared beyond this test, so the finally block restores the index
        // even when an assertion fails.
        int saved = settings.muteSpeakerIndex;
        settings.muteSpeakerIndex = 1;
        try
        {
            var platform = new ScriptedPlatform(48000, 192);
            var output = new AndroidAudioPlayback((_, _) => { }, null, platform);
            Assert.True(output.ScanSupportedAudioConfiguration());
            Assert.Equal(AndroidAudioPlayback.CHANNEL_OUT_STEREO, platform.Tested[0].mask);
        }
        finally
        {
            settings.muteSpeakerIndex = saved;
        }
    }

    /// <summary>
    /// Full scale is 32767 on both sides, so -1 gives -32767, not -32768. 0.5 x 32767 = 16383.5
    /// must come out as 16384, which a truncating cast would miss.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    public void Samples_become_16_bits_limited_to_full_scale(float x, short expected) =>
        Assert.Equal(expected, AndroidAudioPlayback.ToPcm16(x));

    [Fact]
    public void The_worker_writes_what_the_callback_fills_and_stops()
    {
        var platform = new ScriptedPlatform(48000, 192);
        var output = new AndroidAudioPlayback((buffer, _) => Array.Fill(buffer, 0.25f), null, platform);
        _ = new EngineLoop(new ManualClock());
        var routine = output.CreatePlayer();
        while (routine.MoveNext()) { }
        Assert.True(output.playerCreated);
        output.Play();
        Waiting.Until(() =>
        {
            lock (platform.Track!.Written) return platform.Track.Written.Count > 2000;
        }, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(5));
        output.Stop();
        // 0.25 x 32767 = 8191.75, which rounds to 8192; a single sample of any other value fails
        // the test.
        lock (platform.Track!.Written) Assert.All(platform.Track.Written, v => Assert.Equal(8192, v));
        Assert.False(output.needReset);
    }
}
