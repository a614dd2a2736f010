using System.Text;
using Engine;

/// <summary>
/// The receive side of one session's voice. The voice download thread hands it every received Opus frame:
/// the frame is checked, stored, and its arrival feeds the jitter analyser that sets the buffer depth J.
/// The audio output thread asks it once per output block: it decodes the stored frames in order (concealing
/// missing ones from the next frame's redundancy or by Opus loss concealment), appends 60 ms blocks to the
/// playback ring and has the ring resampled at a speed between 0.95 and 1.05 chosen by how full the store is.
/// </summary>
public sealed class AudioDecoder : Behaviour
{
    public const int DEFAULT_JITTER_BUFFER_SIZE = 6, MINIMUM_ALLOWED_JITTER_BUFFER = 2, MAXIMUM_ALLOWED_JITTER_BUFFER = 18;
    public const int warmUpSize = 5, jitterOverflowNormalThreshold = 18, jitterBufferSizeCalculationWindow = 8;
    public const int jitterReportPeriodInAudioBlocks = 16;
    public const float maxAudioSpeedAdjustment = 0.05f, midAudioSpeedAdjustment = 0.025f, minAudioSpeedAdjustment = 0.01f;
    public const int BLOCK = 960;

    public volatile AudioPlayback? audioPlayback;
    /// <summary>
    /// Guards what the voice download thread and the audio output thread both change: the store
    /// (<see cref="encodedPackets"/>), the playback position (<see cref="lastFrameSentToPlayback"/>,
    /// <see cref="lastRealFrameSentToPlayback"/>) and the resynchronisation flags (<see cref="needWarmup"/>,
    /// <see cref="forceResync"/>). A fill holds it throughout, so the decode state it alone uses
    /// (<see cref="emptyState"/>, <see cref="decodedAudioBuffer"/>, <see cref="opusDecoder"/>) is also changed
    /// under it when the component is activated or destroyed.
    /// </summary>
    readonly Lock lockobj = new();
    EncodedFrames encodedPackets = new(24);
    public long lastFrameSentToPlayback;
    public long lastRealFrameSentToPlayback;
    public bool forceResync;
    public bool needWarmup = true;
    public int emptyState;
    float[] decodedAudioBuffer = new float[BLOCK];
    OpusDecoderHandle? opusDecoder;
    public volatile int jitterBufferSizeInFrames = DEFAULT_JITTER_BUFFER_SIZE;
    public bool jitterControlEnable = true;
    TimeQueue? playbackAdaptationFrameCounter;
    public AudioJumpDetector? jumpDetector;
    public readonly JitterAnalyzer jitcon = new(50);
    int jitterReportCounter;
    public float interpolationDelta = 1, audioBufferConvertRatio = 1;
    public volatile bool decoderReady;
    readonly StringBuilder logbuilder = new(5000);
    PlaybackRingbufferResampler? ownRing;

    /// <summary>The speed the last resampling used; for diagnosis and tests.</summary>
    public float lastSpeed = 1;

    int J => jitterBufferSizeInFrames;
    public float jitterBufferMaxSlowdown => 0.4f * J;
    public float jitterBufferMidSlowdown => 0.6f * J;
    public float jitterBufferMinSlowdown => 0.8f * J;
    public float jitterBufferMinSpeedup => Math.Min(1.1f * J, J + 1.5f);
    public float jitterBufferMidSpeedup => Math.Min(1.3f * J, J + 3f);
    public float jitterBufferMaxSpeedup => Math.Min(1.5f * J, J + 4.5f);
    public int noAudioReceivedThreshold => J < 8 ? 7 : J;

    /// <summary>A ring of this decoder's own, for a second session played at the same time as the first.</summary>
    internal PlaybackRingbufferResampler OwnRing => ownRing ??= new PlaybackRingbufferResampler();

    /// <summary>Whether an Opus decoder exists; no decoding is tried without one.</summary>
    public bool HasDecoder => opusDecoder != null;

    protected override void OnActivate()
    {
        lock (lockobj)
        {
            encodedPackets.RemoveAllAudioFrames();
            encodedPackets = new EncodedFrames(24);
            needWarmup = true;
            forceResync = false;
            emptyState = noAudioReceivedThreshold;
            lastFrameSentToPlayback = 0;
            lastRealFrameSentToPlayback = 0;
            InitOpusDecoder();
            decodedAudioBuffer = new float[BLOCK];
            var playback = audioPlayback;
            if (playback != null && playback.dspBufferSize != 0 && playback.playbackSampleRate != 0)
            {
                interpolationDelta = 16000f / playback.playbackSampleRate;
                audioBufferConvertRatio = playback.playbackSampleRate / 16000f;
                int capacity = Math.Max(1, (int)(0.06f / (playback.dspBufferSize / playback.playbackSampleRate) * jitterBufferSizeCalculationWindow));
                playbackAdaptationFrameCounter = new TimeQueue(capacity);
                decoderReady = true;
            }
            else decoderReady = false;
        }
    }

    protected override void OnDeactivate() => decoderReady = false;

    protected override void OnDestroyed()
    {
        decoderReady = false;
        lock (lockobj)
        {
            encodedPackets.RemoveAllAudioFrames();
            DestroyOpusDecoder();
        }
    }

    public void InitOpusDecoder()
    {
        if (opusDecoder != null) return;
        var created = Opus.opus_decoder_create(16000, 1, out int error);
        if (error == Opus.OPUS_OK && created != null) opusDecoder = created;
        else
        {
            created?.Dispose();
            Debug.LogWarning("voice decoder could not be created: " + Opus.opus_strerror(error));
        }
    }

    public void DestroyOpusDecoder()
    {
        opusDecoder?.Dispose();
        opusDecoder = null;
    }

    /// <summary>The frames held for playback and the store's slots (live and reusable); for diagnostics.</summary>
    internal (int Frames, int Slots) StoreSize()
    {
        lock (lockobj) return (encodedPackets.FrameCount(), encodedPackets.Count);
    }

    /// <summary>Checks and stores one received frame, taking its pooled buffer over; voice download thread.</summary>
    public void ReceiveAudioData(ByteBufferItem receivedAudioData, long receivedAudioFramenumber, long timestamp)
    {
        try
        {
            var frame = new audioFrame { frameNumber = receivedAudioFramenumber, timeStamp = timestamp, audioData = receivedAudioData };
            if (CheckAudioFrameValidity(frame) < 0)
            {
                receivedAudioData.ReleaseToReuse();
                return;
            }
            lock (lockobj)
            {
                encodedPackets.AddFrame(frame);
                encodedPackets.RemoveObsoleteAudioFrames(lastFrameSentToPlayback);
                var playback = audioPlayback;
                if (playback == null || !playback.playbackEnabled)
                {
                    int oldest = encodedPackets.FindOldestFrame();
                    if (oldest >= 0 && receivedAudioFramenumber - encodedPackets[oldest].frameNumber > J)
                        encodedPackets.RemoveObsoleteAudioFrames(receivedAudioFramenumber - J);
                }
            }
            lock (jitcon)
            {
                jitcon.Enqueue(receivedAudioFramenumber, UnixTime.Milliseconds());
                bool jump = jumpDetector?.DetectJump(timestamp, receivedAudioFramenumber) ?? false;
                if (!jump)
                {
                    var counter = playbackAdaptationFrameCounter;
                    jitterBufferSizeInFrames = jitterControlEnable && counter != null
                        ? Math.Clamp(jitcon.GetJitterBufferSize(J, counter.GetFloatAverage()), MINIMUM_ALLOWED_JITTER_BUFFER, MAXIMUM_ALLOWED_JITTER_BUFFER)
                        : DEFAULT_JITTER_BUFFER_SIZE;
                    if (++jitterReportCounter >= jitterReportPeriodInAudioBlocks)
                    {
                        jitterReportCounter = 0;
                        NetworkStatistics.UpdateJitter("Audio", NETWORKSTAT_DIRECTION.RECEIVE, jitcon.GetPercentile(60, 90));
                    }
                }
            }
        }
        catch (Exception)
        {
            // A frame that cannot be taken in is lost like a dropped one.
        }
    }

    /// <summary>0 valid, 1 resync by store position, 2 forced resync; negative codes reject the frame.</summary>
    public int CheckAudioFrameValidity(audioFrame frame)
    {
        var data = frame.audioData;
        if (data.buffer == null || data.dataLen <= 0 || data.dataLen >= 256 || data.dataLen > data.buffer.Length) return -8;
        long t = LoginManager._loginServerTimeStamp;
        long n = frame.frameNumber;
        if (n < t / 2 || n > 2 * t) return -2;
        lock (lockobj)
        {
            if (encodedPackets.FindFrameIndex(n) >= 0) return -4;
            if ((n <= lastFrameSentToPlayback && !forceResync) || n <= lastRealFrameSentToPlayback) return -5;
            long sum = 0, highest = 0;
            int live = 0;
            long oldest = long.MaxValue;
            foreach (var slot in encodedPackets)
            {
                if (slot.deleted) continue;
                sum += slot.frameNumber;
                live++;
                highest = Math.Max(highest, slot.frameNumber);
                oldest = Math.Min(oldest, slot.frameNumber);
            }
            long mean = live == 0 ? 0 : sum / live;
            if (forceResync)
            {
                forceResync = false;
                lastFrameSentToPlayback = live > 0 ? Math.Max(oldest, lastRealFrameSentToPlayback) : n - 1;
                needWarmup = true;
                return 2;
            }
            long l = lastFrameSentToPlayback;
            if ((mean < l - 18 && mean > 0) || highest > l + 18)
            {
                lastFrameSentToPlayback = highest <= l + 18 ? n - 1 : n - (jitterControlEnable ? J : DEFAULT_JITTER_BUFFER_SIZE);
                needWarmup = true;
                return 1;
            }
            return 0;
        }
    }

    /// <summary>Fills one interleaved output block from the shared playback ring; audio output thread.</summary>
    public void AudioDataRead(float[] playbackAudioData, int playbackChannels) =>
        AudioDataRead(playbackAudioData, playbackChannels, audioPlayback?.playbackRingBuffer);

    /// <param name="voiceOnly">
    /// The voice alone into the first channel, for the output to add several sessions and finish the block once
    /// (<see cref="PlaybackRingbufferResampler.FinishMixedBlock"/>); else the whole block through the ring.
    /// </param>
    internal void AudioDataRead(float[] playbackAudioData, int playbackChannels, PlaybackRingbufferResampler? ring, bool voiceOnly = false)
    {
        lock (lockobj)
        {
            try
            {
                Array.Clear(playbackAudioData);
                var playback = audioPlayback;
                if (playback == null || !playback.playbackEnabled || !decoderReady || ring == null) return;
                int need = (int)Math.Ceiling(Math.Ceiling(playbackAudioData.Length / (float)playbackChannels * 1.05f * 1.0025f) / audioBufferConvertRatio) + 1;
                while (ring.GetUnplayedDataAmount() < need) ProduceBlock(ring);
                ResamplePlaybackAudio(playbackAudioData, playbackChannels, ring, voiceOnly);
            }
            catch (Exception)
            {
                Array.Clear(playbackAudioData);
            }
        }
    }

    void ProduceBlock(PlaybackRingbufferResampler ring)
    {
        float volume = InitializationManager.volumeLevelCurrent;
        long next = lastFrameSentToPlayback + 1;
        if (encodedPackets.FindLiveFrameIndex(next) < 0)
        {
            emptyState++;
            if (emptyState <= 3) CreateConcealmentBlock();
            else
            {
                CreateSilenceBlock();
                int threshold = noAudioReceivedThreshold;
                if (emptyState < threshold) jitcon.ReportJitterBufferFail(J, UnixTime.Milliseconds());
                if (emptyState == threshold) forceResync = true;
                if (emptyState >= threshold) playbackAdaptationFrameCounter?.Clear();
            }
            ring.SetNewBlockForPlayback(decodedAudioBuffer, volume);
            lastFrameSentToPlayback = next;
        }
        else
        {
            emptyState = 0;
            if (forceResync)
            {
                forceResync = false;
                needWarmup = false;
                DecodeNext(ring, volume);
            }
            else if (needWarmup)
            {
                needWarmup = false;
                if (encodedPackets.FrameCount() < warmUpSize)
                {
                    for (int i = 0; i < warmUpSize; i++)
                    {
                        CreateSilenceBlock();
                        ring.SetNewBlockForPlayback(decodedAudioBuffer, volume);
                    }
                }
                else
                {
                    for (int i = 0; i < warmUpSize; i++)
                    {
                        long n = lastFrameSentToPlayback + 1;
                        if (encodedPackets.FindLiveFrameIndex(n) >= 0) DecodeReceivedAudioBlock(n);
                        else CreateConcealmentBlock();
                        ring.SetNewBlockForPlayback(decodedAudioBuffer, volume);
                        lastFrameSentToPlayback = n;
                        encodedPackets.RemoveObsoleteAudioFrames(n);
                    }
                }
            }
            else DecodeNext(ring, volume);
            lastRealFrameSentToPlayback = lastFrameSentToPlayback;
        }
        encodedPackets.RemoveObsoleteAudioFrames(lastFrameSentToPlayback);
    }

    void DecodeNext(PlaybackRingbufferResampler ring, float volume)
    {
        long n = lastFrameSentToPlayback + 1;
        DecodeReceivedAudioBlock(n);
        ring.SetNewBlockForPlayback(decodedAudioBuffer, volume);
        lastFrameSentToPlayback = n;
    }

    public void DecodeReceivedAudioBlock(long frameNumber)
    {
        try
        {
            var decoder = opusDecoder;
            if (decoder == null)
            {
                CreateSilenceBlock();
                return;
            }
            int index = encodedPackets.FindFrameIndex(frameNumber);
            int result;
            if (index < 0 || encodedPackets[index].deleted)
                result = Opus.opus_decode_float(decoder, [], 0, decodedAudioBuffer, BLOCK, 0);
            else
            {
                var data = encodedPackets[index].audioData;
                result = Opus.opus_decode_float(decoder, data.buffer, data.dataLen, decodedAudioBuffer, BLOCK, 0);
            }
            if (result <= 0) CreateConcealmentBlock();
        }
        catch (Exception)
        {
            CreateSilenceBlock();
        }
    }

    /// <summary>Recovers the missing next frame from the following frame's in-band redundancy when that is stored, else conceals it.</summary>
    public void CreateConcealmentBlock()
    {
        try
        {
            jitcon.ReportJitterBufferFail(J, UnixTime.Milliseconds());
            var decoder = opusDecoder;
            if (decoder == null)
            {
                CreateSilenceBlock();
                return;
            }
            int after = encodedPackets.FindLiveFrameIndex(lastFrameSentToPlayback + 2);
            int result;
            if (after >= 0)
            {
                var data = encodedPackets[after].audioData;
                result = Opus.opus_decode_float(decoder, data.buffer, data.dataLen, decodedAudioBuffer, BLOCK, 1);
            }
            else result = Opus.opus_decode_float(decoder, [], 0, decodedAudioBuffer, BLOCK, 0);
            if (result <= 0) CreateSilenceBlock();
        }
        catch (Exception)
        {
            CreateSilenceBlock();
        }
    }

    public void CreateSilenceBlock() => Array.Clear(decodedAudioBuffer);

    public void ResamplePlaybackAudio(float[] newAudioData, int playbackChannels) =>
        ResamplePlaybackAudio(newAudioData, playbackChannels, audioPlayback?.playbackRingBuffer);

    void ResamplePlaybackAudio(float[] newAudioData, int playbackChannels, PlaybackRingbufferResampler? ring, bool voiceOnly = false)
    {
        try
        {
            var counter = playbackAdaptationFrameCounter;
            counter?.Enqueue(encodedPackets.FrameCount());
            float a = counter?.GetFloatAverage() ?? 0;
            float s = SpeedFor(a);
            lastSpeed = s;
            if (voiceOnly) ring?.PlayVoice(newAudioData, playbackChannels, interpolationDelta * s);
            else ring?.PlaybackUpsample(newAudioData, playbackChannels, interpolationDelta * s, interpolationDelta);
        }
        catch (Exception)
        {
            Array.Clear(newAudioData);
        }
    }

    /// <summary>The playback speed for a mean store fill A: slower to let a thin store fill, faster to drain a full one.</summary>
    public float SpeedFor(float a)
    {
        float j = J;
        float minUp = jitterBufferMinSpeedup, midUp = jitterBufferMidSpeedup, maxUp = jitterBufferMaxSpeedup;
        if (a <= 0.4f * j) return 0.95f;
        if (a >= maxUp) return 1.05f;
        if (a > midUp && a < maxUp) return 1.01f + 0.025f * (a - midUp) / (maxUp - midUp);
        if (a > 0.4f * j && a < 0.6f * j) return 0.95f + 0.025f * (a - 0.4f * j) / (0.2f * j);
        if (a >= minUp && a <= midUp) return 1.0f + 0.01f * (a - minUp) / (midUp - minUp);
        if (a >= 0.6f * j && a <= 0.8f * j) return 0.99f + 0.01f * (a - 0.6f * j) / (0.2f * j);
        return 1.0f;
    }

    /// <summary>Live frames in the store.</summary>
    public int StoredCount
    {
        get { lock (lockobj) return encodedPackets.FrameCount(); }
    }

    public void LogPlaybackText(long a, long b, int c, int d)
    {
        lock (logbuilder)
        {
            if (logbuilder.Length > 100000) logbuilder.Clear();
            logbuilder.Append(a).Append(' ').Append(b).Append(' ').Append(c).Append(' ').Append(d).Append('\n');
        }
    }
}
