using Engine;

/// <summary>
/// Both voice chains of one call on a virtual clock, stepped 10 ms at a time: a 48 kHz microphone through
/// resampling, echo cancelling, noise suppression, gain and Opus into packets, a link with a fixed delay and
/// random jitter, and the receiving decoder, jitter buffer and playback ring read by a 48 kHz stereo output.
/// The far end of the echo canceller is the same output, as on one device. As with a real microphone, a
/// 10 ms block is handed on only once it has been recorded, at the end of its step; an output block counts
/// as heard from the moment the callback fills it (the devices' own queues are measured apart).
/// </summary>
sealed class VoiceLoopback : IDisposable
{
    public const long Login = 1_700_000_000_000;
    public readonly MicrophoneCapture Microphone;
    public readonly StreamOutputMixerEncoder Encoder;
    public readonly AudioDecoder Decoder;
    public readonly AudioPlayback Playback;
    readonly float[] outputBlock = new float[VoiceWiring.OutputBufferFrames * 2];
    readonly float[] silentBlock = new float[VoiceWiring.OutputBufferFrames * 2];
    readonly AudioPlayback? silentOutput;
    readonly SceneObject root;
    readonly Random random = new(9);
    readonly List<(long due, byte[] packet, long frame)> inFlight = [];
    readonly int jitterMs;
    readonly int delayMs;
    // The loop's clock is the wall clock too: the send thread's time stamps move with the simulated audio.
    readonly ManualClock clock = new();
    long frame = Login;
    long stepStart = -1;

    /// <summary>Where each frame was when, in ms after the first step; -1 for a stage not reached yet.</summary>
    public readonly Dictionary<long, FrameTimes> Frames = [];

    /// <summary>
    /// One frame's way: handed over by the encoder, taken in by the decoder, decoded into the playback ring
    /// (with the decoded voice already ahead of it there, in ms), all on the loop's clock.
    /// </summary>
    public sealed record FrameTimes(long Sent)
    {
        public long Arrived { get; set; } = -1;
        public long Decoded { get; set; } = -1;
        public double RingAheadMs { get; set; }
    }

    /// <summary>The loop's clock: ms since the first step began.</summary>
    public long Now => UnixTime.Milliseconds() - stepStart;

    /// <param name="echoOfOwnOutput">
    /// The canceller's far end is this loop's own output, as on one device (the talker's voice comes back to
    /// its canceller a call's delay later); otherwise it is a second, silent output, as at a listener who
    /// does not speak.
    /// </param>
    public VoiceLoopback(int delayMs, int jitterMs, bool echoOfOwnOutput = true)
    {
        this.delayMs = delayMs;
        this.jitterMs = jitterMs;
        clock.SetWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        _ = new EngineLoop(clock);
        LoginManager._loginServerTimeStamp = Login;

        root = new SceneObject("call");
        var session = root.AddComponent<WorkspaceSession>();
        session.sessionid = 9;
        var resources = new SceneObject("online", root);
        resources.SetActive(false);
        var voice = SessionVoice.Assemble(session, resources.AddComponent<SessionOnlineResources>());
        AudioLinks.InputSessions = () => [session];
        AudioLinks.OutputSessions = () => [session];

        var ring = new PlaybackRingbufferResampler();
        ring.Init(false);
        Playback = new AudioPlayback { playbackRingBuffer = ring, playbackSampleRate = 48000, dspBufferSize = VoiceWiring.OutputBufferFrames, playbackEnabled = true };
        Decoder = voice.audioDecoder!;
        Decoder.audioPlayback = Playback;
        Decoder.Owner.SetActive(false);
        Decoder.Owner.SetActive(true);

        Encoder = voice.mixerEncoder!;
        Encoder.InitOpusEncoder();
        // The encoder is driven from here, not by its worker: only its shaping is prepared as activation would.
        Encoder.PrepareShaping();
        if (!echoOfOwnOutput)
        {
            var silentRing = new PlaybackRingbufferResampler();
            silentRing.Init(false);
            silentOutput = new AudioPlayback { playbackRingBuffer = silentRing, playbackSampleRate = 48000, dspBufferSize = VoiceWiring.OutputBufferFrames, playbackEnabled = true };
        }
        Microphone = new MicrophoneCapture
        {
            audioPlayback = silentOutput ?? Playback,
            micFrequency = 48000,
            micInputMonoBuffer = new float[48000],
            resampler = new Resampler(48000, 16000, 32000),
            hickupLimitSamples = 14400,
            hickupKeepSamples = 960,
        };
        Microphone.InitWebRtc();
    }

    /// <summary>
    /// 10 ms: one output block read, then the 480 microphone samples recorded meanwhile taken in, packets made
    /// and put on the link; answers the output block's first channel.
    /// </summary>
    public float[] Step(ReadOnlySpan<float> microphone48k)
    {
        var first = Receive();
        TakeMicrophoneBlock(microphone48k);
        while (Encoder.MixerBuflen() >= StreamOutputMixerEncoder.OPUSBLOCKLEN)
        {
            int size = Encoder.EncodeNextFrame();
            if (size <= 0) continue;
            Send(Encoder.opusWorkBuffer[..size]);
        }
        return first;
    }

    /// <summary>Only the receive chain for 10 ms: the packet given (made elsewhere) put on the link at the end, the output block's first channel answered.</summary>
    public float[] ReceiveOnly(byte[]? packet)
    {
        var first = Receive();
        if (packet != null) Send(packet);
        return first;
    }

    void Send(byte[] packet)
    {
        inFlight.Add((Now + delayMs + (jitterMs > 0 ? random.Next(jitterMs + 1) : 0), packet, ++frame));
        Frames[frame] = new FrameTimes(Now);
    }

    /// <summary>10 ms of output in the application's output blocks, each after the arrivals due by then; the clock moved on by 10 ms.</summary>
    float[] Receive()
    {
        if (stepStart < 0) stepStart = UnixTime.Milliseconds();
        var first = new float[480];
        int frames = outputBlock.Length / 2;
        for (int done = 0; done < 480; done += frames)
        {
            long t = Now;
            for (int i = 0; i < inFlight.Count; i++)
            {
                if (inFlight[i].due > t) continue;
                Decoder.ReceiveAudioData(ByteBufferPool.CreateCopyOf(inFlight[i].packet), inFlight[i].frame, UnixTime.Milliseconds());
                if (Frames.TryGetValue(inFlight[i].frame, out var arriving)) arriving.Arrived = t;
                inFlight.RemoveAt(i--);
            }
            var ring = Playback.playbackRingBuffer!;
            long before = Decoder.lastFrameSentToPlayback;
            double ahead = ring.GetUnplayedDataAmount() / 16.0;
            Decoder.AudioDataRead(outputBlock, 2);
            silentOutput?.playbackRingBuffer!.PlayEffectsOnly(silentBlock, 2, 1 / 3f);
            for (long f = before + 1; f <= Decoder.lastFrameSentToPlayback; f++, ahead += 60)
            {
                if (!Frames.TryGetValue(f, out var decoded)) continue;
                decoded.Decoded = t;
                decoded.RingAheadMs = ahead;
            }
            for (int i = 0; i < frames; i++) first[done + i] = outputBlock[2 * i];
            clock.SetWallClock(clock.UtcNow.AddMilliseconds(frames / 48.0));
        }
        return first;
    }

    void TakeMicrophoneBlock(ReadOnlySpan<float> microphone48k)
    {
        var ring = Microphone.micInputMonoBuffer;
        int head = Microphone.currentMicHeadPosition;
        for (int i = 0; i < microphone48k.Length; i++)
        {
            ring[head] = microphone48k[i];
            if (++head == ring.Length) head = 0;
        }
        Microphone.currentMicHeadPosition = head;
        Microphone.ResampleOnce();
    }

    /// <summary>Only the send chain: 480 samples in, packets counted and handed to the optional sink.</summary>
    public int SendOnly(ReadOnlySpan<float> microphone48k, Action<byte[]>? sink = null)
    {
        TakeMicrophoneBlock(microphone48k);
        int packets = 0;
        while (Encoder.MixerBuflen() >= StreamOutputMixerEncoder.OPUSBLOCKLEN)
        {
            int size = Encoder.EncodeNextFrame();
            if (size <= 0) continue;
            packets++;
            sink?.Invoke(Encoder.opusWorkBuffer[..size]);
        }
        return packets;
    }

    /// <summary>A voiced sound at 48 kHz: harmonics of a gliding pitch, in bursts of burstMs every periodMs.</summary>
    public static float[] Voice(double seconds, int burstMs = 0, int periodMs = 0)
    {
        var signal = new float[(int)(seconds * 48000)];
        double phase = 0;
        for (int i = 0; i < signal.Length; i++)
        {
            double pitch = 140 + 20 * Math.Sin(2 * Math.PI * 0.7 * i / 48000);
            phase += 2 * Math.PI * pitch / 48000;
            double v = 0;
            for (int h = 1; h <= 20; h++) v += Math.Sin(h * phase) / h;
            bool on = periodMs == 0 || (i * 1000L / 48000) % periodMs < burstMs;
            signal[i] = on ? (float)(0.15 * v) : 0;
        }
        return signal;
    }

    public void Dispose()
    {
        Microphone.DestroyWebRTC();
        Encoder.DestroyOpusEncoder();
        SceneObject.DestroyImmediate(root);
    }
}
