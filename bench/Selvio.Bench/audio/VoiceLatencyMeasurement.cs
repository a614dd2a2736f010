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
}
