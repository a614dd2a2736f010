/// <summary>
/// Runs a microphone signal through the canceller and suppressor in the voice path's order, block by block,
/// with the far end fed as it is played.
/// </summary>
sealed class EchoPath : IDisposable
{
    readonly IntPtr aec;
    readonly IntPtr ns;
    /// <summary>
    /// The four work buffers are allocated once and overwritten for each block, so one instance can
    /// serve only one Run at a time.
    /// </summary>
    readonly float[] far = new float[EchoFixture.Block];
    readonly float[] mic = new float[EchoFixture.Block];
    readonly float[] saturation = new float[EchoFixture.Block];
    readonly float[] suppressed = new float[EchoFixture.Block];

    /// <summary>
    /// Each native call is asserted as it is made, so a missing library or a failed handle ends the
    /// test here with its own reason, not later inside Run. Both handles are created for 16000 Hz,
    /// so the signals given to Run must be at that rate.
    /// </summary>
    public EchoPath(int noiseLevel, int delayMs = 0)
    {
        Assert.True(WebrtcAEC.IsAvailable, WebrtcAEC.UnavailableReason);
        aec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        Assert.NotEqual(IntPtr.Zero, aec);
        Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_SetAudioBufferDelay(aec, delayMs));
        ns = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, noiseLevel);
        Assert.NotEqual(IntPtr.Zero, ns);
    }

    public bool Suppress { get; init; } = true;

    /// <summary>
    /// Whole blocks only: a tail shorter than one block is not processed and stays zero in the
    /// output, which keeps the microphone's length. The far end must cover every whole block of the
    /// microphone, or the copy throws. The handles live on between calls, so a second Run continues
    /// from the state the first one left.
    /// </summary>
    public float[] Run(float[] farEnd, float[] microphone)
    {
        var output = new float[microphone.Length];
        for (int start = 0; start + EchoFixture.Block <= microphone.Length; start += EchoFixture.Block)
        {
            Array.Copy(farEnd, start, far, 0, far.Length);
            Array.Copy(microphone, start, mic, 0, mic.Length);
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_AnalyzeRender(aec, far));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_AnalyzeCapture(aec, saturation));
            // The suppressor analyses the microphone before ProcessCapture, because that call
            // cancels in place: afterwards mic holds the cancelled block, which is what gets
            // suppressed or copied out.
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, mic));
            Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_ProcessCapture(aec, mic, 0));
            if (Suppress)
            {
                Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Process(ns, mic, 1, suppressed));
                Array.Copy(suppressed, 0, output, start, suppressed.Length);
            }
            else
            {
                Array.Copy(mic, 0, output, start, mic.Length);
            }
        }
        return output;
    }

    public WebrtcAEC.Metrics Metrics => WebrtcAEC.Wrapper_GetMetrics(aec);

    public void Dispose()
    {
        Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec));
        Assert.Equal(WebrtcAEC.Ok, WebrtcAEC.Wrapper_WebRtcNs_Free(ns));
    }
}
