using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using FilterDesign;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// One session's voice encoder. The resampler thread appends echo-cancelled 160-sample blocks to its ring;
/// the "Opus" worker takes 60 ms frames, shapes them (boost, high-pass filters, dynamic gain, limits, mute),
/// encodes them into packets of at most 255 bytes and hands each to the session's voice upload. The Opus
/// complexity follows the measured time per frame.
/// </summary>
public sealed class StreamOutputMixerEncoder : Behaviour
{
    public const int OPUSBLOCKLEN = 960;
    public const float OPUSFRAMEINSEC = 0.06f;
    public const int OPUS_MAX_PACKET_SIZE = 255;
    public const int MIXERBUFLEN = 32000;
    public const int maxVolumeHistoryLen = 8;

    /// <summary>
    /// The controls of a new encoder, in the order they are applied, each under its name for the report. No
    /// bitrate is set: libopus's own choice (about 12.5 kbit/s wideband at 60 ms) carries no in-band redundancy
    /// at 5 % expected loss, and a rate high enough for it (about 25 kbit/s) costs more intelligibility on every
    /// frame than the redundancy wins back on lost ones, besides outgrowing the 255-byte packet in busy speech.
    /// </summary>
    internal static (string name, int request, int value)[] EncoderControls(int complexity) =>
    [
        ("bandwidth", Opus.OPUS_SET_MAX_BANDWIDTH, Opus.OPUS_BANDWIDTH_WIDEBAND),
        ("framesize", Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS),
        ("packetloss", Opus.OPUS_SET_PACKET_LOSS_PERC, 5),
        ("fec", Opus.OPUS_SET_INBAND_FEC, 1),
        ("complexity", Opus.OPUS_SET_COMPLEXITY, complexity),
    ];

    public SetVoice? setVoice;
    readonly float[] opusbuffer = new float[OPUSBLOCKLEN];
    OpusEncoderHandle? opusEncoder;
    internal readonly byte[] opusWorkBuffer = new byte[OPUS_MAX_PACKET_SIZE];
    public int opusCurrentComplexity = 5;
    public const int opusMinComplexity = 3, opusMaxComplexity = 10;
    readonly Stopwatch opusStopwatch = new();
    public int opusComplexityTimesCounter;
    public float opusComplexityTimeSum;
    volatile bool exitThreads;
    public WorkerWake opusWaitHandle = new();
    DynamicGain dynGain = new();
    readonly float[] mixerRingBuffer = new float[MIXERBUFLEN];
    volatile int mixertail, mixerhead;
    Cascade? postnoisehpfilterPre, postnoisehpfilterPost;
    public bool opusAvailable;
    readonly float[] volumeHistoryBlocks = new float[maxVolumeHistoryLen];
    int volumeHistoryIndex;
    Thread? worker;

    /// <summary>The control report of the last set-up, or null when every control took.</summary>
    public string? controlReport;

    /// <summary>Packets handed to the upload; for diagnosis and tests.</summary>
    public long packetsSent;

    protected override void OnActivate()
    {
        try
        {
            InitOpusEncoder();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "voice encoder");
            opusAvailable = false;
            return;
        }
        opusWaitHandle = new WorkerWake();
        PrepareShaping();
        if (!opusAvailable) return;
        // One worker per encoder: the previous one has seen its exit flag and ends within a frame.
        worker?.Join(1000);
        exitThreads = false;
        worker = new Thread(OpusThreadFun) { IsBackground = true, Name = "Opus", Priority = ThreadPriority.AboveNormal };
        worker.Start();
    }

    /// <summary>The gain stage and the filters, fresh, as every activation makes them.</summary>
    internal void PrepareShaping()
    {
        dynGain = new DynamicGain();
        postnoisehpfilterPre = ellipticfilter.HighPassSetup(2, 16000, 100, 1, 6);
        postnoisehpfilterPre.initFasterFilter();
        postnoisehpfilterPost = ellipticfilter.HighPassSetup(2, 16000, 75, 1, 12);
        postnoisehpfilterPost.initFasterFilter();
    }

    protected override void OnDeactivate()
    {
        exitThreads = true;
        opusWaitHandle.Set();
        Array.Clear(volumeHistoryBlocks);
    }

    protected override void OnDestroyed()
    {
        exitThreads = true;
        opusWaitHandle.Set();
        worker?.Join(1000);
        DestroyOpusEncoder();
    }

    public void InitOpusEncoder()
    {
        if (opusEncoder != null)
        {
            opusAvailable = true;
            return;
        }
        var created = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out int error);
        if (error != Opus.OPUS_OK || created == null)
        {
            created?.Dispose();
            opusEncoder = null;
            opusAvailable = false;
            return;
        }
        try
        {
            var controls = EncoderControls(opusCurrentComplexity);
            var report = new StringBuilder();
            foreach (var (name, request, value) in controls)
            {
                int result = Opus.opus_encoder_ctl(created, request, value);
                if (result == 0) continue;
                if (report.Length == 0) report.Append("OPUS encoder initialization results:");
                report.Append('\n').Append($"Failed to set {name}: {result}");
            }
            controlReport = report.Length == 0 ? null : report.ToString();
            if (controlReport != null) Debug.LogWarning(controlReport);
            opusEncoder = created;
            opusAvailable = true;
        }
        catch
        {
            created.Dispose();
            opusEncoder = null;
            opusAvailable = false;
            throw;
        }
    }

    public void DestroyOpusEncoder()
    {
        opusEncoder?.Dispose();
        opusEncoder = null;
        opusAvailable = false;
    }

    public void WakeUpMixerThread() => opusWaitHandle.Set();

    public void PutMixerBlock(float[] buf, int len)
    {
        int head = mixerhead;
        for (int i = 0; i < len; i++)
        {
            mixerRingBuffer[head] = buf[i];
            if (++head == MIXERBUFLEN) head = 0;
        }
        mixerhead = head;
    }

    public int MixerBuflen() => (mixerhead + MIXERBUFLEN - mixertail) % MIXERBUFLEN;

    public void GetMixerBlock(float[] buf, int len)
    {
        int tail = mixertail;
        for (int i = 0; i < len; i++)
        {
            buf[i] = mixerRingBuffer[tail];
            if (++tail == MIXERBUFLEN) tail = 0;
        }
        mixertail = tail;
    }

    // Runs for the whole call at 17 passes a second: compiled optimised at once (see the microphone's workers).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void OpusThreadFun()
    {
        try
        {
            var wait = opusWaitHandle;
            wait.Reset();
            wait.Wait();
            while (!exitThreads)
            {
                if (MixerBuflen() < OPUSBLOCKLEN)
                {
                    wait.Wait();
                    wait.Reset();
                    continue;
                }
                EncodeNextFrame();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, "voice encoder thread");
        }
    }

    /// <summary>Takes one frame from the ring, shapes, encodes and sends it; the packet's length (it stays in the work buffer), or an Opus error.</summary>
    internal int EncodeNextFrame()
    {
        GetMixerBlock(opusbuffer, OPUSBLOCKLEN);
        opusStopwatch.Restart();
        ShapeFrame(opusbuffer);
        var encoder = opusEncoder!;
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_COMPLEXITY, opusCurrentComplexity);
        long timeStamp = UnixTime.Milliseconds();
        int size = Opus.opus_encode_float(encoder, opusbuffer, OPUSBLOCKLEN, opusWorkBuffer, OPUS_MAX_PACKET_SIZE);
        if (size >= 0)
        {
            if (VideoRecorder.recording && VideoRecorder.instance is { } recorder)
            {
                var copy = ByteBufferPool.GetByteArray(size);
                Buffer.BlockCopy(opusWorkBuffer, 0, copy.buffer!, 0, size);
                recorder.QueueNearEndAudio(copy, UnixTime.Milliseconds());
            }
            setVoice?.SendAudioData(size, opusWorkBuffer, timeStamp);
            packetsSent++;
        }
        opusStopwatch.Stop();
        ControlOpusComplexity((float)opusStopwatch.Elapsed.TotalMilliseconds);
        VolumeHistory();
        return size;
    }

    /// <summary>The chain of the settings' switches over one frame, in place.</summary>
    internal void ShapeFrame(float[] frame)
    {
        var s = VoiceSettings.Audio;
        if (s.micBoostEnabled)
        {
            float boost = s.microphoneBoost / 10f * 5 + 1;
            for (int i = 0; i < frame.Length; i++) frame[i] *= boost;
        }
        if (s.postnoisehpfilterPre) postnoisehpfilterPre?.fasterFilterArray(frame);
        if (s.dynamicGain) dynGain.Process(frame, frame.Length);
        if (s.postnoisehpfilterPost) postnoisehpfilterPost?.fasterFilterArray(frame);
        if (s.addTestNoise) MicrophoneCapture.AddTestNoise(frame);
        if (s.limitRangeHard) MicrophoneCapture.LimitRangeTo1(frame);
        if (s.limitRangeSoft) MicrophoneCapture.LimitRangeTo1Soft(frame);
        if (s.addTestNoise) MicrophoneCapture.AddTestNoise(frame);
        if (s.addTestWave) MicrophoneCapture.AddTestWave(frame);
        if (!InitializationManager._microphoneEnabled) Array.Clear(frame);
    }

    public void ControlOpusComplexity(float timeInMS)
    {
        opusComplexityTimesCounter++;
        opusComplexityTimeSum += timeInMS;
        if (opusComplexityTimesCounter < 103) return;
        float mean = opusComplexityTimeSum / opusComplexityTimesCounter;
        int c = opusCurrentComplexity;
        if (mean < 8) c++;
        else if ((c >= 5 && mean > 10) || (c == 4 && mean > 17) || (c <= 3 && mean > 25)) c--;
        opusCurrentComplexity = Math.Clamp(c, opusMinComplexity, opusMaxComplexity);
        opusComplexityTimesCounter = 0;
        opusComplexityTimeSum = 0;
    }

    void VolumeHistory()
    {
        volumeHistoryIndex = (volumeHistoryIndex + 1) % maxVolumeHistoryLen;
        float peak = 0;
        foreach (float v in opusbuffer) peak = Math.Max(peak, Math.Abs(v));
        volumeHistoryBlocks[volumeHistoryIndex] = peak;
    }

    /// <summary>The outgoing-voice meter: the peak of the newest frames on a dB scale from rangeStart to 0, in [0, 1].</summary>
    public float GetPeakOutputLevelForUI(float historyLen, double rangeStartInNegativeDBaxis)
    {
        if (!IsActiveAndEnabled) return 0;
        int n = Math.Min((int)(historyLen / OPUSFRAMEINSEC), maxVolumeHistoryLen);
        float peak = 0;
        for (int k = 0; k < n; k++)
            peak = Math.Max(peak, volumeHistoryBlocks[(volumeHistoryIndex - k + maxVolumeHistoryLen * 2) % maxVolumeHistoryLen]);
        double level = 20 * Math.Log10(peak);
        if (!double.IsFinite(level)) level = rangeStartInNegativeDBaxis;
        return (float)Math.Max(0, (level - rangeStartInNegativeDBaxis) / -rangeStartInNegativeDBaxis);
    }
}
