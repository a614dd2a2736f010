using Engine;
using Engine.Audio;
using QOV;
using SelvioTests.media;
using SelvioTests.transport;
using Xunit.Abstractions;

/// <summary>
/// Speech from device A's microphone (a recording played as a live 48 kHz microphone) through A's capture,
/// resampling, noise suppression and encoder, the DevServer's voice relay over loopback HTTPS, and B's
/// decoder, jitter buffer, playback ring and output.
/// </summary>
public sealed class VoiceCallEndToEndTests(ITestOutputHelper log) : IAsyncLifetime
{
    readonly DevServerFixture server = new();
    EngineLoop loop = null!;
    MediaCallHarness call = null!;
    ArrayAudioOutput? output;

    public async Task InitializeAsync()
    {
        loop = new EngineLoop(new RealClock());
        await server.InitializeAsync();
        call = new MediaCallHarness(server);
    }

    public async Task DisposeAsync()
    {
        call.Dispose();
        LoginManager._loginServerTimeStamp = 0;
        TestAudioDevices.UseSilence();
        Scene.Clear();
        await server.DisposeAsync();
    }

    [Fact]
    public void Speech_from_A_is_heard_at_B()
    {
        float[] speech = Speech.Samples(Speech.Sentence, 16000);
        string wav48 = Speech.WavFile(Speech.Sentence, 48000);
        AudioDevices.Use(
            (rate, channels, frames) => output = new ArrayAudioOutput(rate, channels, frames),
            (_, rate, channels) =>
            {
                var recording = ArrayAudioCapture.FromWavFile(wav48, 480);
                return rate == recording.SampleRate ? new PacedAudioCapture(recording) : recording;
            });
        long login = UnixTime.Milliseconds();
        LoginManager._loginServerTimeStamp = login;
        call.A.Session.voiceFrameNumber = login;

        // A sends: the voice upload and the session's encoder; B receives into the session's decoder.
        var setVoice = call.A.Add<SetVoice>();
        call.A.Resources.setVoice = setVoice;
        var voiceA = SessionVoice.Assemble(call.A.Session, call.A.Resources);
        var getVoice = call.B.Add<GetVoice>();
        call.B.Resources.getVoice = getVoice;
        var voiceB = SessionVoice.Assemble(call.B.Session, call.B.Resources);
        // Presence stays as the harness set it: nobody sends heartbeats here.
        call.A.Resources.onlineStatusManager!.Enabled = false;
        call.B.Resources.onlineStatusManager!.Enabled = false;
        AudioLinks.InputSessions = () => [call.A.Session];
        AudioLinks.OutputSessions = () => [call.B.Session];
        Assert.True(call.OpenStreams([setVoice], [getVoice], () =>
            server.Server.Streaming.Relay.OpenCount(MediaCallHarness.Sid, "voice", MediaCallHarness.DeviceB) > 0
            && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Sound) > 0));

        var playbackObject = new SceneObject("Playback");
        playbackObject.SetActive(false);
        var playback = playbackObject.AddComponent<AudioPlayback>();
        playback.playbackRingBuffer = playbackObject.AddComponent<PlaybackRingbufferResampler>();
        var microphoneObject = new SceneObject("Microphone");
        microphoneObject.SetActive(false);
        var microphone = microphoneObject.AddComponent<MicrophoneCapture>();
        playbackObject.SetActive(true);
        microphoneObject.SetActive(true);

        // Real time: the loop runs, B's output asks for a 10 ms block whenever 10 ms have passed.
        var clock = RealTime.StartWatch();
        long rendered = 0;
        double seconds = speech.Length / 16000.0 + 2;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            loop.Step();
            long due = (long)(clock.Elapsed.TotalMilliseconds / 10);
            if (output != null)
            {
                // A loop held up for more than two blocks is a device that ran dry: silence for the time missed, as
                // a listener would hear it, not a burst of callbacks asking for voice that has not arrived yet.
                if (due - rendered > 2)
                {
                    output.RanDry((int)(due - rendered - 1));
                    rendered = due - 1;
                }
                for (; rendered < due; rendered++) output.Render(1);
            }
            RealTime.Pass(2, "the microphone captures and the output renders in real time");
        }
        microphoneObject.SetActive(false);

        Assert.Equal(48000, microphone.micFrequency);
        Assert.True(voiceA.mixerEncoder!.packetsSent > speech.Length / 960 - 10, $"{voiceA.mixerEncoder.packetsSent} packets sent");
        Assert.Null(voiceA.mixerEncoder.controlReport);

        // Frames arrive at B about every 60 ms (the six parallel streams may swap neighbours; the store sorts them).
        int n = voiceB.audioDecoder!.jitcon.GetDataToArray();
        Assert.True(n >= 40, $"{n} arrivals");
        var arrivals = (LongJitterValue[])typeof(JitterAnalyzer).GetField("arr", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(voiceB.audioDecoder.jitcon)!;
        double step = (arrivals[^1].time - arrivals[0].time) / (double)(arrivals[^1].frameNumber - arrivals[0].frameNumber);
        Assert.InRange(step, 55, 65);

        // What B played is A's speech: its loudness contour, level and spectrum.
        var played = output!.Played.Where((_, i) => i % 6 == 0).ToArray(); // first channel, every third frame: 16 kHz
        var (lag, correlation) = Speech.BestLag(Speech.Envelope(speech), Speech.Envelope(played), 50);
        int offset = lag * 320;
        double level = 10 * Math.Log10(Energy(played, offset, offset + speech.Length) / Energy(speech, 0, speech.Length));
        var heard = Speech.BandShares(played[offset..Math.Min(played.Length, offset + speech.Length)]);
        var spoken = Speech.BandShares(speech);
        log.WriteLine($"contour correlation {correlation:F2} at {lag * 20} ms, level {level:F1} dB, {n} arrivals, {step:F1} ms a frame; "
            + $"bands spoken {string.Join(" ", spoken.Select(b => b.ToString("F1")))} heard {string.Join(" ", heard.Select(b => b.ToString("F1")))} dB");
        Assert.True(correlation > 0.8, $"contour correlation {correlation:F2}");
        Assert.InRange(level, -10, 10);
        Assert.InRange(lag * 20, 60, 900);
        for (int b = 0; b < 3; b++) Assert.InRange(heard[b] - spoken[b], -6, 6);
    }

    static double Energy(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++) e += (double)s[i] * s[i];
        return e;
    }
}
