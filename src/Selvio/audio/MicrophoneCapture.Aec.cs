using Engine;

/// <summary>
/// The echo-cancelling loop of the resampler thread: every 160-sample capture block meets the far-end block
/// that was played about as long ago as it was recorded, goes through the echo canceller and the noise
/// suppressor, and is handed to the encoders.
/// </summary>
public sealed partial class MicrophoneCapture
{
    public IntPtr aec;
    public IntPtr noisered;
    readonly float[] micSig = new float[AECBLOCKLEN];
    readonly float[] delayedFarEndSig = new float[AECBLOCKLEN];
    readonly float[] echoCancelled = new float[AECBLOCKLEN];
    readonly float[] preAecMicSig = new float[AECBLOCKLEN];
    readonly float[] saturationSig = new float[AECBLOCKLEN];
    public int startDelayEstimate;
    public bool farEndStarted;
    public volatile int noisesFilteringActive = 1;

    /// <summary>Makes the echo canceller and the noise suppressor; the resampler thread is not running.</summary>
    public void InitWebRtc()
    {
        if (aec != IntPtr.Zero) return;
        aec = WebrtcAEC.Wrapper_InitWebrtcAec3(PROCESSINGFREQUENCY);
        int latency = audioPlayback?.GetPlaybackDelayEstimate() ?? -1;
        if (latency >= 1) startDelayEstimate = latency + (androidAudioManager?.GetReadSizeInMS() ?? 10);
        WebrtcAEC.Wrapper_SetAudioBufferDelay(aec, startDelayEstimate);
        int level = VoiceSettings.Audio.micNoiseReduction;
        noisered = WebrtcAEC.Wrapper_WebRtcNs_Init(PROCESSINGFREQUENCY, Math.Max(level, 0));
        noisesFilteringActive = level;
    }

    public void DestroyWebRTC()
    {
        if (aec != IntPtr.Zero) WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);
        aec = IntPtr.Zero;
        if (noisered != IntPtr.Zero) WebrtcAEC.Wrapper_WebRtcNs_Free(noisered);
        noisered = IntPtr.Zero;
    }

    PlaybackRingbufferResampler? FarEnd => audioPlayback?.playbackRingBuffer;

    public void AECLoop()
    {
        var r = resampler;
        if (r == null) return;
        var settings = VoiceSettings.Audio;
        while (!exitThreads && r.AecBuflen() >= AECBLOCKLEN)
        {
            try
            {
                if ((farEndStarted && needFarEndSync) || (!farEndStarted && settings.aecEnabled)) AlignFarEnd();
                r.GetSaturationBlock(saturationSig, AECBLOCKLEN);
                r.GetAECBlock(micSig, AECBLOCKLEN);
                if (settings.aecEnabled && farEndStarted)
                {
                    FetchFarEndBlocks();
                    Array.Copy(micSig, preAecMicSig, AECBLOCKLEN);
                    WebrtcAEC.Wrapper_AnalyzeCapture(aec, saturationSig);
                    WebrtcAEC.Wrapper_WebRtcNs_Analyze(noisered, micSig);
                    WebrtcAEC.Wrapper_ProcessCapture(aec, micSig, 0);
                    if (settings.aecReverseVadEnabled)
                        MixSignals(micSig, settings.aecOnRatio, preAecMicSig, 1 - settings.aecOnRatio);
                }
                else
                {
                    WebrtcAEC.Wrapper_WebRtcNs_Analyze(noisered, micSig);
                }
                NoiseReduction(micSig, echoCancelled);
                DistributeMicrophoneAudio(echoCancelled, AECBLOCKLEN);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "echo-cancelling loop");
                return;
            }
        }
    }

    /// <summary>
    /// Drops far-end blocks until the next one was played about as long ago as the next capture block was
    /// recorded: the capture still in flight, the playback latency and 240 samples.
    /// </summary>
    internal void AlignFarEnd()
    {
        var far = FarEnd;
        if (far == null || far.GetAecFarBufLen() < 1) return;
        farEndStarted = true;
        needFarEndSync = false;
        int target = AlignmentTarget(SamplesInBuffer(), startDelayEstimate);
        while (far.GetAecFarBufLen() > target)
            if (!far.GetAECBlock(delayedFarEndSig, AECBLOCKLEN)) break;
    }

    internal static int AlignmentTarget(int samplesInFlight, int delayEstimateMs) =>
        samplesInFlight + (int)(delayEstimateMs / 1000f * PROCESSINGFREQUENCY) + AECBLOCKLEN + 80;

    void FetchFarEndBlocks()
    {
        var far = FarEnd;
        if (far == null) return;
        while (far.GetAECBlock(delayedFarEndSig, AECBLOCKLEN)) WebrtcAEC.Wrapper_AnalyzeRender(aec, delayedFarEndSig);
    }

    public void NoiseReduction(float[] insig, float[] outsig)
    {
        int level = VoiceSettings.Audio.micNoiseReduction;
        if (level != noisesFilteringActive)
        {
            noisesFilteringActive = level;
            if (level >= 0)
            {
                if (noisered != IntPtr.Zero) WebrtcAEC.Wrapper_WebRtcNs_Free(noisered);
                noisered = WebrtcAEC.Wrapper_WebRtcNs_Init(PROCESSINGFREQUENCY, level);
            }
        }
        // Without a suppressor (the library missing) the block goes on as it is.
        if (level < 0 || WebrtcAEC.Wrapper_WebRtcNs_Process(noisered, insig, 1, outsig) != WebrtcAEC.Ok)
            Array.Copy(insig, outsig, AECBLOCKLEN);
    }

    /// <summary>sig1 := a sig1 + b sig2 with the ratios rounded to three places; a sum outside [0, 1] uses 1 and 0.</summary>
    public static void MixSignals(float[] sig1, float aecRatio, float[] sig2, float bypassRatio)
    {
        float a = (float)Math.Round((decimal)aecRatio, 3, MidpointRounding.ToEven);
        float b = (float)Math.Round((decimal)bypassRatio, 3, MidpointRounding.ToEven);
        if (a + b > 1 || a + b < 0)
        {
            a = 1;
            b = 0;
        }
        for (int i = 0; i < sig1.Length; i++)
        {
            sig2[i] *= b;
            sig1[i] = sig1[i] * a + sig2[i];
        }
        if (aecRatio > 0.1f && VoiceSettings.Audio.aecReverseVadTestNoise) AddTestNoise(sig1, aecRatio);
    }
}
