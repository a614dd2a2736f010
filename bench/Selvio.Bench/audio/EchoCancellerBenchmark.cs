using BenchmarkDotNet.Attributes;

/// <summary>
/// One 10 ms block through the voice path's echo stage: far-end block, saturation analysis, noise analysis,
/// echo removal and noise suppression, on a converged canceller with a steady echo and a near talker.
/// </summary>
[MemoryDiagnoser]
public class EchoCancellerBenchmark
{
    const int Rate = 16000, Block = 160, Seconds = 4;
    const int EchoDelay = 960;

    IntPtr aec, ns;
    float[] farSignal = [], micSignal = [];
    readonly float[] far = new float[Block], mic = new float[Block], saturation = new float[Block], output = new float[Block];
    int position;

    [Params(false, true)]
    public bool NoiseSuppression;

    [GlobalSetup]
    public void Setup()
    {
        if (!WebrtcAEC.IsAvailable) throw new InvalidOperationException(WebrtcAEC.UnavailableReason);
        var random = new Random(5);
        farSignal = new float[Rate * Seconds];
        micSignal = new float[farSignal.Length];
        double phase = 0;
        for (int i = 0; i < farSignal.Length; i++)
        {
            // Noise through a gentle low-pass, switched in 200 ms syllables: broadband, speech-like in level.
            phase += 0.05 * (random.NextDouble() * 2 - 1) - 0.05 * phase;
            double gate = Math.Sin(2 * Math.PI * 2.5 * i / Rate) > -0.3 ? 1 : 0.05;
            farSignal[i] = (float)(phase * 3 * gate);
        }
        for (int i = 0; i < micSignal.Length; i++)
        {
            float echo = i >= EchoDelay ? 0.4f * farSignal[i - EchoDelay] : 0;
            float near = (float)(0.05 * Math.Sin(2 * Math.PI * 230 * i / Rate) * (i / (Rate * 2) % 2));
            micSignal[i] = echo + near;
        }
        aec = WebrtcAEC.Wrapper_InitWebrtcAec3(Rate);
        WebrtcAEC.Wrapper_SetAudioBufferDelay(aec, 60);
        ns = WebrtcAEC.Wrapper_WebRtcNs_Init(Rate, 2);
        // Converge over the whole recording once.
        for (int i = 0; i < farSignal.Length / Block; i++) ProcessBlock();
    }

    [Benchmark(Description = "10 ms block")]
    public void ProcessBlock()
    {
        Array.Copy(farSignal, position, far, 0, Block);
        Array.Copy(micSignal, position, mic, 0, Block);
        position = (position + Block) % farSignal.Length;
        WebrtcAEC.Wrapper_AnalyzeRender(aec, far);
        WebrtcAEC.Wrapper_AnalyzeCapture(aec, saturation);
        WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, mic);
        WebrtcAEC.Wrapper_ProcessCapture(aec, mic, 0);
        if (NoiseSuppression) WebrtcAEC.Wrapper_WebRtcNs_Process(ns, mic, 1, output);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);
        WebrtcAEC.Wrapper_WebRtcNs_Free(ns);
    }
}
