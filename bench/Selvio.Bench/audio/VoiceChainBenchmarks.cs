using BenchmarkDotNet.Attributes;

/// <summary>
/// Processor time per second of voice: the send chain (a 48 kHz microphone resampled, echo-cancelled,
/// noise-suppressed, shaped and Opus-encoded) and the send and receive chains together (plus decoding,
/// the jitter buffer and the playback ring read at 48 kHz stereo). A second's time over 1 s is the share of
/// one core.
/// </summary>
[MemoryDiagnoser]
public class VoiceChainBenchmarks
{
    VoiceLoopback loop = null!;
    float[] voice = [];

    [GlobalSetup]
    public void Setup()
    {
        if (!WebrtcAEC.IsAvailable) throw new InvalidOperationException(WebrtcAEC.UnavailableReason);
        loop = new VoiceLoopback(20, 0);
        voice = VoiceLoopback.Voice(1);
        // Converge the canceller, the gain and the jitter buffer.
        for (int s = 0; s < 5; s++) ReceiveAndSendSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();

    [Benchmark(Description = "send chain, 1 s of voice")]
    public int SendChainSecond()
    {
        int packets = 0;
        for (int b = 0; b < 100; b++) packets += loop.SendOnly(voice.AsSpan(b * 480, 480));
        return packets;
    }

    [Benchmark(Description = "send and receive chains, 1 s of voice")]
    public float ReceiveAndSendSecond()
    {
        float sum = 0;
        for (int b = 0; b < 100; b++) sum += loop.Step(voice.AsSpan(b * 480, 480))[0];
        return sum;
    }
}
