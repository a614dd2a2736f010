/*
 * Measures Opus encoding, normal decoding and decoding of in-band error correction, one 60 ms
 * frame per call. Setup configures the encoder, synthesizes 50 frames of a voice-like signal and
 * encodes them in order, which yields the packets for both decode benchmarks. The benchmarks then
 * cycle through these frames or packets with a shared index, and the encoder and decoder keep
 * their state from call to call.
 */
using BenchmarkDotNet.Attributes;

namespace SelvioBench.audio;

/// <summary>CPU per 60 ms voice frame (960 samples, 16 kHz mono) at the voice encoder's settings.</summary>
[MemoryDiagnoser]
public class OpusBenchmarks
{
    const int Frame = 960;

    [Params(3, 5, 10)]
    public int Complexity;

    OpusEncoderHandle encoder = null!;
    OpusDecoderHandle decoder = null!;
    readonly float[][] frames = new float[50][];
    readonly byte[][] packets = new byte[50][];
    /// <summary>
    /// Its length is also the encoder's size limit: 255 bytes per 60 ms frame allow at most 34
    /// kbit/s.
    /// </summary>
    readonly byte[] work = new byte[255];
    readonly float[] pcm = new float[Frame];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _) ?? throw new InvalidOperationException("no encoder");
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_MAX_BANDWIDTH, Opus.OPUS_BANDWIDTH_WIDEBAND);
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_PACKET_LOSS_PERC, 5);
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_INBAND_FEC, 1);
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_COMPLEXITY, Complexity);
        decoder = Opus.opus_decoder_create(16000, 1, out _) ?? throw new InvalidOperationException("no decoder");

        // Three seconds of a voiced signal: gliding pitch, harmonics, syllable swells.
        double phase = 0;
        for (int f = 0; f < frames.Length; f++)
        {
            frames[f] = new float[Frame];
            for (int i = 0; i < Frame; i++)
            {
                double t = (f * Frame + i) / 16000.0;
                // The phase is accumulated, not computed from the time, so the pitch glides
                // between 100 and 220 Hz without jumps, also across frame borders.
                phase += 2 * Math.PI * (160 + 60 * Math.Sin(2 * Math.PI * 1.3 * t)) / 16000;
                double v = 0;
                // Ten harmonics at falling strength reach at most 2,200 Hz, well below the 8 kHz
                // limit of 16 kHz audio.
                for (int k = 1; k <= 10; k++)
                    v += Math.Sin(k * phase + 0.3 * k) / k;
                // The squared sine swells the level from 0.2 to 1 and back every 0.37 s.
                frames[f][i] = (float)(0.25 * (0.2 + 0.8 * Math.Pow(Math.Sin(Math.PI * t / 0.37), 2)) * v);
            }
            int size = Opus.opus_encode_float(encoder, frames[f], Frame, work, work.Length);
            // The range makes a copy, needed because the next encode overwrites work. A negative
            // size, Opus's error result, would throw here and end the setup.
            packets[f] = work[..size];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        encoder.Dispose();
        decoder.Dispose();
    }

    [Benchmark]
    public int Encode60ms()
    {
        // Advanced before use, so the first call takes frame 1, and 49 wraps to 0.
        next = (next + 1) % frames.Length;
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_COMPLEXITY, Complexity);
        return Opus.opus_encode_float(encoder, frames[next], Frame, work, work.Length);
    }

    [Benchmark]
    public int Decode60ms()
    {
        next = (next + 1) % packets.Length;
        return Opus.opus_decode_float(decoder, packets[next], packets[next].Length, pcm, Frame, 0);
    }

    [Benchmark]
    public int DecodeFec60ms()
    {
        next = (next + 1) % packets.Length;
        // The final 1 asks Opus for the frame before this packet, rebuilt from the redundancy the
        // packet carries; where it carries none, Opus conceals the loss instead.
        return Opus.opus_decode_float(decoder, packets[next], packets[next].Length, pcm, Frame, 1);
    }
}
