using Engine;
using Engine.Audio;
using Engine.Audio.Pulse;
using Xunit.Abstractions;

/// <summary>
/// The echo canceller inside the real loop: a far-end talker decoded and played through the voice output
/// into a private PulseAudio null sink, captured back from its monitor as the microphone (with a quieter
/// near-end talker added), resampled and cancelled by the microphone capture.
/// </summary>
[TestOrdering.RunsAlone]
public sealed class EchoLoopTests(ITestOutputHelper log) : IDisposable
{
    readonly PulseServer pulse = new();

    public void Dispose()
    {
        TestAudioDevices.UseSilence();
        Scene.Clear();
        LoginManager._loginServerTimeStamp = 0;
        MicrophoneCapture.HasMicrophonePermission = null!;
        pulse.Dispose();
    }

    /// <summary>The monitor source as the microphone: echo at half level plus the near-end talker, at the device's rate.</summary>
    sealed class RoomCapture(IAudioCaptureDevice monitor, float[] nearVoice16k, Func<double> nearFrom) : IAudioCaptureDevice
    {
        public readonly List<float> Raw = [];
        long frames;

        public int SampleRate => monitor.SampleRate;
        public int Channels => monitor.Channels;
        public bool IsRunning => monitor.IsRunning;
        public void Start() => monitor.Start();
        public void Stop() => monitor.Stop();
        public void Dispose() => monitor.Dispose();

        public int Read(Span<short> destination)
        {
            int count = monitor.Read(destination);
            for (int i = 0; i < count; i += Channels)
            {
                double t = frames++ / (double)SampleRate - nearFrom();
                int k = (int)(t * 16000);
                float near = t >= 0 && k < nearVoice16k.Length ? nearVoice16k[k] : 0;
                float v = Math.Clamp(destination[i] / 32768f * 0.5f + near, -1, 1);
                lock (Raw) Raw.Add(v);
                for (int c = 0; c < Channels; c++) destination[i + c] = (short)(v * 32767);
            }
            return count;
        }
    }

    [Fact]
    public void Echo_is_cancelled_by_25_dB_and_the_near_talker_is_kept()
    {
        Assert.True(pulse.Unavailable == null, pulse.Unavailable);
        // Far end talks for 14 s; the near end joins for the last 5 s.
        var fixture = new EchoFixture(14, 0, 1, 0.15f, _ => true, _ => true);
        RoomCapture? room = null;
        double nearStart = 9;
        AudioDevices.Use(
            (rate, channels, frames) => new PulseAudioOutput(rate, channels, frames, new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName }),
            (_, rate, channels) =>
            {
                var monitor = new PulseAudioCapture(rate, channels, 0, new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName + ".monitor" });
                return room = new RoomCapture(monitor, fixture.NearVoice, () => nearStart);
            });
        var loop = new EngineLoop(new RealClock());
        long login = UnixTime.Milliseconds();
        LoginManager._loginServerTimeStamp = login;

        // One session: its decoder plays the far end, its (idle) encoder ring collects what the microphone sends.
        var root = new SceneObject("call");
        var session = root.AddComponent<WorkspaceSession>();
        session.sessionid = 5;
        var resourcesObject = new SceneObject("online", root);
        resourcesObject.SetActive(false);
        var voice = SessionVoice.Assemble(session, resourcesObject.AddComponent<SessionOnlineResources>());
        AudioLinks.InputSessions = () => [session];
        AudioLinks.OutputSessions = () => [session];
        // No permission manager here: the desktop may record.
        MicrophoneCapture.HasMicrophonePermission = () => true;

        var playbackObject = new SceneObject("Playback");
        var playback = playbackObject.AddComponent<AudioPlayback>();
        playback.playbackRingBuffer = playbackObject.AddComponent<PlaybackRingbufferResampler>();
        var microphoneObject = new SceneObject("Microphone");
        microphoneObject.SetActive(false);
        var microphone = microphoneObject.AddComponent<MicrophoneCapture>();
        microphone.audioPlayback = playback;
        loop.Step();
        loop.Step();
        Assert.True(playback.IsPlaying());
        microphoneObject.SetActive(true);

        var packets = ReceiveHarness.Encode(fixture.FarEnd);
        var sent = new List<float>();
        var block = new float[160];
        var clock = RealTime.StartWatch();
        int next = 0;
        double started = -1;
        while (clock.Elapsed.TotalSeconds < 15)
        {
            loop.Step();
            if (started < 0 && room != null && microphone.audioSystemReady) started = clock.Elapsed.TotalSeconds;
            // The far end's frames arrive on time.
            while (next < packets.Count && next * 0.06 <= clock.Elapsed.TotalSeconds)
            {
                voice.audioDecoder!.ReceiveAudioData(ByteBufferPool.CreateCopyOf(packets[next]), login + 1 + next, login + next * 60);
                next++;
            }
            var encoder = voice.mixerEncoder!;
            while (encoder.MixerBuflen() >= 160)
            {
                encoder.GetMixerBlock(block, 160);
                sent.AddRange(block);
            }
            RealTime.Pass(3, "the room and the far end play in real time");
        }
        microphoneObject.SetActive(false);
        Assert.NotNull(room);

        // The near talker starts 9 s into the capture; compare the 4 s of echo alone before it and the 4 s of both after.
        int rate = room!.SampleRate;
        float[] raw;
        lock (room.Raw) raw = room.Raw.ToArray();
        double Mean(float[] s, double from, double to, int r)
        {
            int a = (int)(from * r), b = Math.Min(s.Length, (int)(to * r));
            double e = 0;
            for (int i = a; i < b; i++) e += (double)s[i] * s[i];
            return e / Math.Max(1, b - a);
        }
        double echoIn = Mean(raw, 5, 9, rate), echoOut = Mean(sent.ToArray(), 5, 9, 16000);
        double erle = 10 * Math.Log10(echoIn / echoOut);
        double nearIn = Mean(fixture.NearVoice, 0, 4.5, 16000), bothOut = Mean(sent.ToArray(), 9.5, 14, 16000);
        double kept = 10 * Math.Log10(bothOut / nearIn);
        var (lag, contour) = Speech.BestLag(Speech.Envelope(fixture.NearVoice[..(4 * 16000)]), Speech.Envelope(sent.Skip(9 * 16000).Take(5 * 16000).ToArray()), 20);
        log.WriteLine($"capture at {rate} Hz x {room.Channels}; echo {10 * Math.Log10(echoIn):F1} dB in, ERLE {erle:F1} dB; near talker kept at {kept:F1} dB, contour correlation {contour:F2} at {lag * 20} ms; {sent.Count / 16000.0:F1} s sent");
        Assert.True(erle >= 25, $"echo reduced by {erle:F1} dB");
        Assert.InRange(kept, -8, 4);
        Assert.True(contour > 0.6, $"near talker contour correlation {contour:F2}");
    }
}
