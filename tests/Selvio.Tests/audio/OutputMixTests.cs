using Engine;

/// <summary>The output with two calls linked at once, and a session whose decoder could not be made.</summary>
public sealed class OutputMixTests : IDisposable
{
    readonly DateTime start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    DateTime now;
    readonly List<SceneObject> roots = [];

    public OutputMixTests()
    {
        now = start;
        UnixTime.UtcNow = () => now;
        LoginManager._loginServerTimeStamp = ReceiveHarness.LoginTime;
    }

    public void Dispose()
    {
        foreach (var root in roots) SceneObject.DestroyImmediate(root);
        UnixTime.UtcNow = () => DateTime.UtcNow;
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

    [Fact]
    public void Two_linked_calls_are_both_heard()
    {
        var ring = new PlaybackRingbufferResampler();
        ring.Init(false);
        var playback = new AudioPlayback { playbackRingBuffer = ring, playbackSampleRate = 48000, dspBufferSize = 480, playbackEnabled = true };
        var (first, one) = Session(11, playback);
        var (second, two) = Session(12, playback);
        var (idle, _) = Session(0, playback);
        AudioLinks.OutputSessions = () => [idle, first, second];
        var low = ReceiveHarness.Encode(Tone(300, 3));
        var high = ReceiveHarness.Encode(Tone(2000, 3));
        var output = new List<float>();
        var block = new float[960];
        for (int t = 0, frame = 0; t < 3000; t += 10)
        {
            if (t % 60 == 0 && frame < low.Count)
            {
                one.ReceiveAudioData(ByteBufferPool.CreateCopyOf(low[frame]), ReceiveHarness.LoginTime + 1 + frame, t);
                two.ReceiveAudioData(ByteBufferPool.CreateCopyOf(high[frame]), ReceiveHarness.LoginTime + 1 + frame, t);
                frame++;
            }
            playback.OnAudioFilterRead(block, 2);
            for (int i = 0; i < block.Length; i += 2) output.Add(block[i]);
            now = now.AddMilliseconds(10);
        }
        // Both tones in the last second of the output: each one's share of the energy is substantial.
        var tail = output.Skip(output.Count - 48000).Select(v => (double)v).ToArray();
        double Power(double hz)
        {
            double re = 0, im = 0;
            for (int i = 0; i < tail.Length; i++)
            {
                re += tail[i] * Math.Cos(2 * Math.PI * hz * i / 48000);
                im += tail[i] * Math.Sin(2 * Math.PI * hz * i / 48000);
            }
            return (re * re + im * im) / tail.Length;
        }
        double p300 = Power(300), p2000 = Power(2000), between = Power(1100);
        Assert.True(p300 > 100 * between && p2000 > 100 * between, $"300 Hz {p300:E2}, 2000 Hz {p2000:E2}, 1100 Hz {between:E2}");
        Assert.InRange(10 * Math.Log10(p300 / p2000), -6, 6);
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
