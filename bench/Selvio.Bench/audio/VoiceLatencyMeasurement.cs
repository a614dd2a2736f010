/// <summary>
/// Mouth-to-ear latency on loopback, from the microphone block to the output block that plays it, on a
/// virtual clock: dotnet run -c Release --project bench/Selvio.Bench -- --voice-latency
/// Voice bursts of 300 ms every 3 s go through both chains over a link of 20 ms with 0 or 50 ms of jitter;
/// each burst's onset is found in the output. The device buffers (one capture period and the output's
/// queue, about 30 ms on PulseAudio) come on top.
/// </summary>
public static class VoiceLatencyMeasurement
{
    public static int Run()
    {
        SendChainLatency();
        foreach (int jitter in new[] { 0, 50 })
        {
            using var loop = new VoiceLoopback(20, jitter);
            var voice = VoiceLoopback.Voice(60, 300, 3000);
            var heard = new List<float>();
            for (int b = 0; b + 480 <= voice.Length; b += 480) heard.AddRange(loop.Step(voice.AsSpan(b, 480)));
            var latencies = new List<double>();
            for (int burst = 0; burst * 3 * 48000 < voice.Length; burst++)
            {
                int onset = burst * 3 * 48000;
                int found = heard.FindIndex(onset, v => Math.Abs(v) > 0.02f);
                if (found >= 0 && found < onset + 2 * 48000) latencies.Add((found - onset) / 48.0);
            }
            var steady = latencies.Skip(latencies.Count / 2).ToList();
            Console.WriteLine($"jitter {jitter} ms: mouth-to-ear first {latencies.FirstOrDefault():F0} ms, steady state (last half) "
                + $"mean {steady.DefaultIfEmpty().Average():F0} ms, min {steady.DefaultIfEmpty().Min():F0}, max {steady.DefaultIfEmpty().Max():F0}; "
                + $"final depth {loop.Decoder.jitterBufferSizeInFrames} frames; {latencies.Count} bursts found");
        }
        return 0;
    }

    /// <summary>
    /// From the microphone block that holds a burst's first sample to the packet that carries it being handed
    /// over: the send chain's own delay (resampling, 10 ms blocks, the 60 ms frame, encoding).
    /// </summary>
    static void SendChainLatency()
    {
        using var loop = new VoiceLoopback(20, 0);
        var voice = VoiceLoopback.Voice(30, 300, 3000);
        using var decoder = Opus.opus_decoder_create(16000, 1, out _)!;
        var pcm = new float[960];
        var latencies = new List<double>();
        int burst = 0;
        long produced = 0;
        for (int b = 0; b + 480 <= voice.Length; b += 480)
        {
            int packets = loop.SendOnly(voice.AsSpan(b, 480), packet =>
            {
                Opus.opus_decode_float(decoder, packet, packet.Length, pcm, 960, 0);
                produced++;
                double onset = burst * 3000.0;
                if (pcm.Max(Math.Abs) > 0.02f && (b + 480) / 48.0 >= onset && burst * 3 * 48000 < voice.Length)
                {
                    latencies.Add((b + 480) / 48.0 - onset);
                    burst++;
                }
            });
        }
        var steady = latencies.Skip(1).ToList();
        Console.WriteLine($"send chain: microphone block to packet handed over, mean {steady.DefaultIfEmpty().Average():F0} ms "
            + $"(min {steady.DefaultIfEmpty().Min():F0}, max {steady.DefaultIfEmpty().Max():F0}) over {steady.Count} bursts; {produced} packets");
    }
}
