/*
 * Compares elliptic filter cascades of order 2, 6 and 12 on the same second of seeded noise. The
 * order 6 cascade is run three ways, as a whole float array, per sample in double and per sample
 * in float, so those figures differ by entry point and not by filter design.
 */
using BenchmarkDotNet.Attributes;
using FilterDesign;

namespace SelvioBench.audio;

/// <summary>CPU per second of 16 kHz mono audio through the pipeline's cascades.</summary>
[MemoryDiagnoser]
public class FilterBenchmarks
{
    /// <summary>
    /// 16,000 samples are one second at 16 kHz, so a result of 1 ms means 0.1 % of one core.
    /// </summary>
    readonly float[] second = new float[16000];
    Cascade voiceHighPass = null!;
    Cascade resamplerLowPass = null!;
    Cascade order12LowPass = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        for (int i = 0; i < second.Length; i++)
            second[i] = (float)(rng.NextDouble() - 0.5);
        voiceHighPass = ellipticfilter.HighPassSetup(2, 16000, 100, 1, 6);
        resamplerLowPass = ellipticfilter.LowPassSetup(6, 16000, 7000, 1, 3);
        order12LowPass = ellipticfilter.LowPassSetup(12, 16000, 3000, 0.5, 1);
    }

    [Benchmark]
    public void Order2Float() => voiceHighPass.fasterFilterArray(second);

    [Benchmark]
    public void Order6Float() => resamplerLowPass.fasterFilterArray(second);

    [Benchmark]
    public void Order12Float() => order12LowPass.fasterFilterArray(second);

    [Benchmark]
    public double Order6Double()
    {
        // Returning the last output gives the loop a used result.
        double last = 0;
        for (int i = 0; i < second.Length; i++)
            last = resamplerLowPass.doFilter(second[i]);
        return last;
    }

    [Benchmark]
    public float Order6FloatPerSample()
    {
        float last = 0;
        for (int i = 0; i < second.Length; i++)
            last = resamplerLowPass.fasterFilter(second[i]);
        return last;
    }
}
