using Engine;

/// <summary>The output with two calls linked at once, and a session whose decoder could not be made.</summary>
public sealed class OutputMixTests : IDisposable
{
    readonly DateTime start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    readonly HostClock clock;
    DateTime now { get => clock.Now; set => clock.Now = value; }
    readonly List<SceneObject> roots = [];

    public OutputMixTests()
    {
        clock = new HostClock(start);
        LoginManager._loginServerTimeStamp = ReceiveHarness.LoginTime;
    }

    public void Dispose()
    {
        foreach (var root in roots) SceneObject.DestroyImmediate(root);
        clock.Dispose();
        LoginManager._loginServerTimeStamp = 0;
    }

    (WorkspaceSession session, AudioDecoder decoder) Session(long id, AudioPlayback playback)
    {
        var root = new SceneObject("session " + id);
        roots.Add(root);
        var session = root.AddComponent<WorkspaceSession>();
        session.sessionid = id;
        var online = new SceneObject("online", root);
        online.SetActive(false);
        var voice = SessionVoice.Assemble(session, online.AddComponent<SessionOnlineResources>());
        voice.audioDecoder!.audioPlayback = playback;
        voice.audioDecoder.Owner.SetActive(false);
        voice.audioDecoder.Owner.SetActive(true);
        return (session, voice.audioDecoder);
    }

    static float[] Tone(double hz, double seconds) =>
        Enumerable.Range(0, (int)(seconds * 16000)).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * hz * i / 16000))).ToArray();

    /// <summary>
    /// Two calls linked at once, one tone each, with an interface sound starting after 1 s; 3 s of output blocks.
    /// Answers the first channel at 48 kHz and the echo canceller's far-end copy at 16 kHz, each of the last second.
    /// </summary>
    (double[] heard, double[] farEnd) PlayTwoCalls(bool firstReady)
    {
        var ring = new PlaybackRingbufferResampler();
        ring.Init(false);
        var playback = new AudioPlayback { playbackRingBuffer = ring, playbackSampleRate = 48000, dspBufferSize = 480, playbackEnabled = true };
        var (first, one) = Session(11, playback);
        var (second, two) = Session(12, playback);
        var (idle, _) = Session(0, playback);
        if (!firstReady) one.Owner.SetActive(false);
        AudioLinks.OutputSessions = () => [idle, first, second];
        var low = ReceiveHarness.Encode(Tone(300, 3));
        var high = ReceiveHarness.Encode(Tone(2000, 3));
        var output = new List<float>();
        var far = new List<float>();
        var farBlock = new float[160];
        var block = new float[960];
        for (int t = 0, frame = 0; t < 3000; t += 10)
        {
            // Effects are kept at the output rate.
            if (t == 1000) ring.PlayNewSoundFX("Click", Tone(1100 / 3.0, 6));
            if (t % 60 == 0 && frame < low.Count)
            {
                one.ReceiveAudioData(ByteBufferPool.CreateCopyOf(low[frame]), ReceiveHarness.LoginTime + 1 + frame, t);
                two.ReceiveAudioData(ByteBufferPool.CreateCopyOf(high[frame]), ReceiveHarness.LoginTime + 1 + frame, t);
                frame++;
            }
            playback.OnAudioFilterRead(block, 2);
            for (int i = 0; i < block.Length; i += 2) output.Add(block[i]);
            while (ring.GetAECBlock(farBlock, 160)) far.AddRange(farBlock);
            now = now.AddMilliseconds(10);
        }
        return (output.Skip(output.Count - 48000).Select(v => (double)v).ToArray(),
            far.Skip(far.Count - 16000).Select(v => (double)v).ToArray());
    }

    static double Power(double[] signal, double hz, int rate)
    {
        double re = 0, im = 0;
        for (int i = 0; i < signal.Length; i++)
        {
            re += signal[i] * Math.Cos(2 * Math.PI * hz * i / rate);
            im += signal[i] * Math.Sin(2 * Math.PI * hz * i / rate);
        }
        return (re * re + im * im) / signal.Length;
    }

    // The echo canceller must know everything the loudspeaker plays: a voice or an interface sound missing from
    // its far-end copy comes back to the talker as echo. Both calls' voices and the sound are heard, and the
    // far-end copy holds each at the level it was played, also while the first call's decoder is not running.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_linked_calls_and_the_interface_sounds_are_heard_and_reach_the_echo_canceller(bool firstReady)
    {
        var (heard, far) = PlayTwoCalls(firstReady);
        double[] tones = firstReady ? [300, 2000, 1100] : [2000, 1100];
        double quiet = Power(heard, 700, 48000);
        foreach (double hz in tones)
        {
            double played = Power(heard, hz, 48000);
            Assert.True(played > 100 * quiet, $"{hz} Hz played {played:E2}, 700 Hz {quiet:E2}");
            // Powers per sample over one second at each rate: the same tone gives the same figure.
            double copied = Power(far, hz, 16000) * 3;
            Assert.InRange(10 * Math.Log10(copied / played), -1.5, 1.5);
        }
        if (firstReady) Assert.InRange(10 * Math.Log10(Power(heard, 300, 48000) / Power(heard, 2000, 48000)), -6, 6);
    }

    [Fact]
    public void A_decoder_that_could_not_be_made_plays_silence_and_is_never_called()
    {
        using var h = new ReceiveHarness();
        h.Decoder.DestroyOpusDecoder();
        Assert.False(h.Decoder.HasDecoder);
        var output = h.Play(ReceiveHarness.Encode(Tone(440, 2)), new SimulatedVoiceLink());
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.True(h.Decoder.lastFrameSentToPlayback > ReceiveHarness.LoginTime, "the stream is still followed");
    }
}
