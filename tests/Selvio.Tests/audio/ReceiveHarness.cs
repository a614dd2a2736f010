using Engine;

/// <summary>
/// One session's receive chain on a virtual clock: its decoder and jump detector, the playback ring, and an
/// output that asks for a 10 ms stereo block at 48 kHz whenever 10 ms of virtual time have passed. Frames
/// arrive as a <see cref="SimulatedVoiceLink"/> schedules them.
/// </summary>
sealed class ReceiveHarness : IDisposable
{
    public const long LoginTime = 1_700_000_000_000;
    public readonly AudioDecoder Decoder;
    public readonly AudioPlayback Playback;
    public readonly PlaybackRingbufferResampler Ring = new();
    public readonly List<float> Output = [];
    readonly SceneObject root;
    readonly HostClock clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    DateTime now { get => clock.Now; set => clock.Now = value; }

    public ReceiveHarness(bool playbackEnabled = true)
    {
        LoginManager._loginServerTimeStamp = LoginTime;
        Ring.Init(false);
        Playback = new AudioPlayback { playbackRingBuffer = Ring, playbackSampleRate = 48000, dspBufferSize = 480, playbackEnabled = playbackEnabled };
        root = new SceneObject("voice decoder");
        root.SetActive(false);
        Decoder = root.AddComponent<AudioDecoder>();
        Decoder.jumpDetector = root.AddComponent<AudioJumpDetector>();
        Decoder.audioPlayback = Playback;
        root.SetActive(true);
    }

    public long Now => UnixTime.Milliseconds();

    public void Advance(double ms) => now = now.AddMilliseconds(ms);

    /// <summary>One frame as the download thread hands it over.</summary>
    public void Receive(long frameNumber, byte[] packet, long senderTime)
    {
        Decoder.ReceiveAudioData(ByteBufferPool.CreateCopyOf(packet), frameNumber, senderTime);
    }

    public void RenderBlock()
    {
        var block = new float[960];
        Decoder.AudioDataRead(block, 2);
        for (int i = 0; i < block.Length; i += 2) Output.Add(block[i]);
    }

    /// <summary>
    /// Plays the packets over the link: arrivals and 10 ms output blocks interleaved by virtual time, then
    /// tailMs more of output. Answers the first channel at 48 kHz.
    /// </summary>
    public float[] Play(IReadOnlyList<byte[]> packets, SimulatedVoiceLink link, int tailMs = 600, long firstFrame = LoginTime + 1)
    {
        var arrivals = link.Arrivals(packets.Count);
        long start = Now;
        int next = 0;
        long end = packets.Count * 60L + link.DelayMs + link.JitterMs + tailMs;
        for (long t = 0; t < end; t += 10)
        {
            while (next < arrivals.Count && arrivals[next].arrival <= t)
            {
                var (frame, _) = arrivals[next++];
                Receive(firstFrame + frame, packets[frame], start + frame * 60L);
            }
            RenderBlock();
            Advance(10);
        }
        return Output.ToArray();
    }

    /// <summary>A steady voiced sound (harmonics of a gliding pitch), so every silence in the output is the link's doing.</summary>
    public static float[] Vowel(double seconds)
    {
        var signal = new float[(int)(seconds * 16000)];
        double phase = 0;
        for (int i = 0; i < signal.Length; i++)
        {
            double pitch = 140 + 20 * Math.Sin(2 * Math.PI * 0.7 * i / 16000);
            phase += 2 * Math.PI * pitch / 16000;
            double v = 0;
            for (int h = 1; h <= 12; h++) v += Math.Sin(h * phase) / h * (h is 3 or 4 or 9 ? 1.5 : 1);
            signal[i] = (float)(0.12 * v);
        }
        return signal;
    }

    public static List<byte[]> Encode(float[] speech)
    {
        var packets = new List<byte[]>();
        using var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        foreach (var (_, request, value) in StreamOutputMixerEncoder.EncoderControls(5)) Opus.opus_encoder_ctl(encoder, request, value);
        var frame = new float[960];
        var packet = new byte[255];
        for (int s = 0; s + 960 <= speech.Length; s += 960)
        {
            Array.Copy(speech, s, frame, 0, 960);
            int size = Opus.opus_encode_float(encoder, frame, 960, packet, 255);
            packets.Add(packet[..size]);
        }
        return packets;
    }

    /// <summary>The longest run of (near) silence in ms, between the first and the last sound.</summary>
    public static double LongestGapMs(float[] output, int rate, float threshold = 1e-4f)
    {
        int first = Array.FindIndex(output, v => Math.Abs(v) > threshold);
        int last = Array.FindLastIndex(output, v => Math.Abs(v) > threshold);
        int longest = 0, run = 0;
        for (int i = first; i <= last && first >= 0; i++)
        {
            run = Math.Abs(output[i]) <= threshold ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest * 1000.0 / rate;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(root);
        clock.Dispose();
        LoginManager._loginServerTimeStamp = 0;
    }
}
