using FilterDesign;

/// <summary>
/// Intelligibility of voice through each stage and through the whole call, by the short-time objective
/// intelligibility score (<see cref="Stoi"/>, 0 to 1) against the clean speech the stage was given:
/// dotnet run -c Release --project bench/Selvio.Bench -- --voice-stoi
/// The speech is espeak-ng's voice. Each stage runs alone in its own block size; the receive side and the
/// whole call run on the virtual clock of <see cref="VoiceLoopback"/>. Every output is lined up with its
/// reference by the lag of best correlation before it is scored. Also given: the level of what is heard
/// against what was said, and speech over a white noise background 10 dB below it.
/// </summary>
public static class VoiceIntelligibilityMeasurement
{
    const string Text = Speech.Sentence + " " + Speech.Instructions;

    public static int Run()
    {
        var clean16 = Speech.Samples(Text, 16000);
        var clean48 = Speech.Samples(Text, 48000);
        var settings = VoiceSettings.Audio;
        Console.WriteLine($"Intelligibility (STOI, 0 to 1) of {clean16.Length / 16000.0:F1} s of synthesised speech, each stage alone against its own input:");
        Row("Opus at the encoder's settings, encoded and decoded", Score(clean16, Codec(clean16), 16000));
        Row("  the same with 5 % of the frames lost", Score(clean16, Codec(clean16, 0.05), 16000));
        Row("microphone resampler, 48 kHz to 16 kHz", Score(clean16, Resampled(clean48), 16000));
        Row("echo canceller, silent far end", Score(clean16, EchoCanceller(clean16), 16000));
        Row($"noise suppressor, level {settings.micNoiseReduction}", Score(clean16, NoiseSuppressor(clean16, settings.micNoiseReduction), 16000));
        Row("boost and the two high-pass filters", Score(clean16, Filters(clean16), 16000));
        var shaped = WithGate(false, () => Gain(clean16));
        Row("gain shaping (dynamic gain), voice gate off", Score(clean16, shaped, 16000) + $"  level out - in {SpeechLevelDb(shaped) - SpeechLevelDb(clean16):+0.0;-0.0} dB");
        Row("voice gate alone", Score(clean16, GateAlone(clean16), 16000));
        Row("gain shaping with the voice gate, as shipped", Score(clean16, WithGate(true, () => Gain(clean16)), 16000));
        foreach (int jitter in new[] { 0, 50 })
        {
            var (heard, speeds) = Receive(clean16, jitter);
            Row($"receive side (store, ring, speed steering), jitter {jitter} ms", Score(clean48, heard, 48000)
                + $"  (codec included; speeds {speeds})");
        }
        foreach (int jitter in new[] { 0, 50 })
            foreach (int lead in new[] { 0, 20 })
            {
                var heard = Call(clean48, jitter, lead);
                Row($"whole call, jitter {jitter} ms, " + (lead == 0 ? "speech from the start" : $"speech after {lead} s of call"),
                    Score(clean48, heard, 48000) + $"  level heard - said {SpeechLevelDb(heard) - SpeechLevelDb(clean48):+0.0;-0.0} dB");
            }
        var noisy48 = WithNoise(clean48, 10, 5);
        var noise = new float[clean48.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = noisy48[i] - clean48[i];
        Console.WriteLine("Speech over white noise 10 dB below it (scored against the clean speech):");
        Row("the noisy input itself", Score(clean48, noisy48, 48000));
        var noisy16 = WithNoise(clean16, 10, 5);
        Row("  the noisy input at 16 kHz", Score(clean16, noisy16, 16000));
        Row($"  noise suppressor alone, level {settings.micNoiseReduction}", Score(clean16, NoiseSuppressor(noisy16, settings.micNoiseReduction), 16000));
        Row("  gain shaping alone, voice gate off", Score(clean16, WithGate(false, () => Gain(noisy16)), 16000));
        Row("  gain shaping alone, with the voice gate", Score(clean16, WithGate(true, () => Gain(noisy16)), 16000));
        Row("  voice gate alone", Score(clean16, GateAlone(noisy16), 16000));
        Row("whole call, jitter 0 ms, speech after 20 s of call", Score(clean48, Call(noisy48, 0, 20), 48000));
        Row("white noise at 0 dB, for scale", Score(clean48, WithNoise(clean48, 0, 6), 48000));
        return 0;
    }

    static void Row(string label, string value) => Console.WriteLine($"  {label,-62}{value}");

    static string Score(float[] clean, float[] processed, int rate)
    {
        var (score, minLag, maxLag) = Stoi.ScoreWithDelay(clean, processed, rate);
        return $"{score:F3}  (delay {minLag:F1}" + (maxLag > minLag ? $" to {maxLag:F1}" : "") + " ms)";
    }

    /// <summary>The mean power in dB of the loudest half of the 20 ms stretches: the level of the speech, not of its pauses.</summary>
    static double SpeechLevelDb(float[] s)
    {
        int n = s.Length / 960;
        var powers = Enumerable.Range(0, n).Select(k => s.Skip(k * 960).Take(960).Average(v => (double)v * v)).OrderDescending().Take(n / 2);
        return 10 * Math.Log10(powers.Average() + 1e-20);
    }

    static float[] WithNoise(float[] speech, double snrDb, int seed)
    {
        var random = new Random(seed);
        double speechPower = speech.Where(v => Math.Abs(v) > 1e-4).Average(v => (double)v * v);
        double amplitude = Math.Sqrt(speechPower / Math.Pow(10, snrDb / 10) * 3);
        return speech.Select(v => (float)(v + amplitude * (random.NextDouble() * 2 - 1))).ToArray();
    }

    static T WithGate<T>(bool on, Func<T> run)
    {
        var settings = VoiceSettings.Audio;
        bool kept = settings.voiceActivation;
        settings.voiceActivation = on;
        try
        {
            return run();
        }
        finally
        {
            settings.voiceActivation = kept;
        }
    }

    /// <summary>Encoded and decoded; a lost frame (drawn at the given rate) is decoded as the receiver does, from the next packet's redundancy.</summary>
    static float[] Codec(float[] speech, double loss = 0)
    {
        using var decoder = Opus.opus_decoder_create(16000, 1, out _)!;
        var packets = Packets(speech);
        var output = new float[packets.Count * 960];
        var pcm = new float[960];
        var lose = new Random(17);
        for (int p = 0; p < packets.Count; p++)
        {
            if (lose.NextDouble() < loss && p + 1 < packets.Count) Opus.opus_decode_float(decoder, packets[p + 1], packets[p + 1].Length, pcm, 960, 1);
            else Opus.opus_decode_float(decoder, packets[p], packets[p].Length, pcm, 960, 0);
            Array.Copy(pcm, 0, output, p * 960, 960);
        }
        return output;
    }

    /// <summary>Packets made with the voice encoder's own controls.</summary>
    static List<byte[]> Packets(float[] speech)
    {
        using var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        foreach (var (_, request, value) in StreamOutputMixerEncoder.EncoderControls(5)) Opus.opus_encoder_ctl(encoder, request, value);
        var packets = new List<byte[]>();
        var frame = new float[960];
        var packet = new byte[StreamOutputMixerEncoder.OPUS_MAX_PACKET_SIZE];
        for (int s = 0; s + 960 <= speech.Length; s += 960)
        {
            Array.Copy(speech, s, frame, 0, 960);
            int size = Opus.opus_encode_float(encoder, frame, 960, packet, packet.Length);
            packets.Add(packet[..Math.Max(size, 0)]);
        }
        return packets;
    }

    static float[] Resampled(float[] speech48)
    {
        var resampler = new Resampler(48000, 16000, 32000);
        var ring = new float[48000];
        var output = new List<float>();
        var block = new float[160];
        for (int b = 0; b + 480 <= speech48.Length; b += 480)
        {
            int start = b % ring.Length;
            Array.Copy(speech48, b, ring, start, 480);
            resampler.ResampleBlock(ring, start, 480);
            while (resampler.AecBuflen() >= 160)
            {
                resampler.GetAECBlock(block, 160);
                output.AddRange(block);
            }
        }
        return output.ToArray();
    }

    static float[] EchoCanceller(float[] speech)
    {
        var aec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var silence = new float[160];
        try
        {
            return VoiceLatencyMeasurement.InBlocks(speech, 160, block =>
            {
                WebrtcAEC.Wrapper_AnalyzeRender(aec, silence);
                WebrtcAEC.Wrapper_AnalyzeCapture(aec, silence);
                WebrtcAEC.Wrapper_ProcessCapture(aec, block, 0);
            });
        }
        finally
        {
            WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);
        }
    }

    static float[] NoiseSuppressor(float[] speech, int level)
    {
        var ns = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, Math.Max(level, 0));
        var suppressed = new float[160];
        try
        {
            return VoiceLatencyMeasurement.InBlocks(speech, 160, block =>
            {
                WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, block);
                WebrtcAEC.Wrapper_WebRtcNs_Process(ns, block, 1, suppressed);
                Array.Copy(suppressed, block, 160);
            });
        }
        finally
        {
            WebrtcAEC.Wrapper_WebRtcNs_Free(ns);
        }
    }

    static float[] Filters(float[] speech)
    {
        var settings = VoiceSettings.Audio;
        float boost = settings.microphoneBoost / 10f * 5 + 1;
        var pre = ellipticfilter.HighPassSetup(2, 16000, 100, 1, 6);
        pre.initFasterFilter();
        var post = ellipticfilter.HighPassSetup(2, 16000, 75, 1, 12);
        post.initFasterFilter();
        return VoiceLatencyMeasurement.InBlocks(speech, 960, block =>
        {
            for (int i = 0; i < block.Length; i++) block[i] *= boost;
            pre.fasterFilterArray(block);
            post.fasterFilterArray(block);
        });
    }

    static float[] Gain(float[] speech)
    {
        var gain = new DynamicGain();
        return VoiceLatencyMeasurement.InBlocks(speech, 960, block => gain.Process(block, 960));
    }

    static float[] GateAlone(float[] speech)
    {
        var gain = new DynamicGain();
        return VoiceLatencyMeasurement.InBlocks(speech, 960, block => gain.SimpleVadAndLimit(block, 960));
    }

    /// <summary>The decoder, jitter buffer and playback ring, fed the codec's packets over the link; 48 kHz heard and the speeds used.</summary>
    static (float[] heard, string speeds) Receive(float[] speech16, int jitter)
    {
        using var loop = new VoiceLoopback(20, jitter);
        var packets = Packets(speech16);
        var heard = new List<float>();
        var speeds = new Dictionary<float, int>();
        for (int step = 0; step < packets.Count * 6 + 100; step++)
        {
            byte[]? packet = step % 6 == 5 && step / 6 < packets.Count ? packets[step / 6] : null;
            heard.AddRange(loop.ReceiveOnly(packet));
            float s = MathF.Round(loop.Decoder.lastSpeed, 3);
            speeds[s] = speeds.GetValueOrDefault(s) + 1;
        }
        int total = speeds.Values.Sum();
        return (heard.ToArray(), string.Join(" ", speeds.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key:F3}:{100.0 * p.Value / total:F0}%")));
    }

    /// <summary>
    /// The whole call: the 48 kHz microphone through both chains to a listener who does not speak, the speech
    /// after leadSeconds of quiet call (the jitter buffer has come down to its depth by then); 48 kHz heard from
    /// where the speech was said.
    /// </summary>
    static float[] Call(float[] speech48, int jitter, int leadSeconds)
    {
        using var loop = new VoiceLoopback(20, jitter, echoOfOwnOutput: false);
        var heard = new List<float>();
        int lead = leadSeconds * 48000;
        var padded = new float[lead + speech48.Length + 48000];
        Array.Copy(speech48, 0, padded, lead, speech48.Length);
        for (int b = 0; b + 480 <= padded.Length; b += 480) heard.AddRange(loop.Step(padded.AsSpan(b, 480)));
        return heard.Skip(lead).ToArray();
    }
}
