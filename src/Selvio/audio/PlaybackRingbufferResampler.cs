/*
 * Moves audio through two 32000-sample rings at 16 kHz. SetNewBlockForPlayback scales a decoded
 * block, runs the reverse voice detection on it and stores it in the voice ring. For one session,
 * PlaybackUpsample then fills a whole output block: voice, effects, channel layout, far-end copy.
 * For several, PlayVoice renders each voice and FinishMixedBlock completes their sum. The far-end
 * ring has two independent readers, GetAECBlock and GetVideoBlock. Interpolation positions and
 * spline histories carry over between calls, so blocks must be rendered in playing order.
 */
using Engine;
using FilterDesign;

/// <summary>
/// The application's playback ring. Decoders append 60 ms blocks of 16 kHz voice; the output callback reads
/// them out through a cubic B-spline at the output rate, with the decoder's speed correction and a slow
/// pitch modulation against howling, adds the sound effects, applies the channel layout, and resamples what
/// the first channel played back to 16 kHz into the far-end copy that the echo canceller reads.
/// Every index has one writer; no lock is taken (indices are volatile).
/// </summary>
public sealed class PlaybackRingbufferResampler : Behaviour
{
    public const int AUDIOBUFLEN = 32000;
    public const int RINGBUFFERINSECONDS = 2;
    /// <summary>
    /// Relative depth of the speed modulation: PlayVoice's read step swings by at most 0.25 %
    /// either way.
    /// </summary>
    public const float howlingAdjustAmplitude = 0.0025f;
    public const float howlingAdjustAdjustFrequency = 0.5f;
    public const float howlingAdjustAdjustAmplitude = 0.4f;
    public const float RATIOTRIGGERTHRESHOLD = 3.0f;
    public const int aecOnMS = 500, aecOnTotalSamples = 8000;
    /// <summary>
    /// Taken off aecOnLevel per sample once the hold has run out: 1 / 0.00025 = 4000 samples, so
    /// the level takes about 250 ms at 16 kHz to fall from 1 to 0.
    /// </summary>
    public const float aecOnRatioReductionFactor = 0.00025f;

    public float[] sampleBufferInOpusFrequency = new float[AUDIOBUFLEN];
    /// <summary>
    /// audiohead is the next slot to write; audiofiltertail is the slot read last, since PlayVoice
    /// advances it before reading.
    /// </summary>
    public volatile int audiohead, audiofiltertail;
    public float[] aecDownSampledBuffer = new float[AUDIOBUFLEN];
    /// <summary>
    /// aecaudiofilterhead is the slot written last, since CopyFarEnd advances it before storing.
    /// Both tails name the next slot to read, so head minus tail leaves the newest sample for a
    /// later read.
    /// </summary>
    public volatile int aecaudiofilterhead, aectail, videowritetail;
    public long lastAecReadTime;
    public float upsampleinterpolationtime, aecdownsampleinterpolationtime;
    public readonly float[] hermiteuplastsamples = new float[4];
    public readonly float[] hermitedownlastsamples = new float[4];
    public float howlingAdjustFrequency = 1.6f;
    public float howlingAdjust_timevar;
    public volatile bool enableSpeakerPhoneFilter;
    public readonly SoundFXmixer soundMixer = new();
    Cascade speakerPhoneFilter = Design(500, 0.25, 2);
    Cascade playbackBoostNoiseFilter = Design(75, 1, 3);
    public float lastBoostVolume = 1;
    Cascade aecVadNoiseEqualizationFilter = Equalization();
    public float lastrmscut, lastrmsratio, oldrmsratio;
    public int aecOnSampleCounter = -1;
    public float aecOnLevel;
    /// <summary>
    /// Weights of two running averages of the signal power; each pair adds up to 1. The fast one
    /// (tavrmscut) has a time constant of about 73 samples, 4.6 ms; the slow one (tavrmsratio)
    /// about 2910 samples, 182 ms.
    /// </summary>
    public float tavrmscut = 0.9863441f, tavrmscutonem = 0.013655901f, tavrmsratio = 0.9996563f, tavrmsratioonem = 0.00034368038f;
    public readonly float[] workSoundArray = new float[960];

    static Cascade Design(double cutoff, double ripple, double rolloff)
    {
        // The design rate is fixed at 16000 because these filters run on ring-rate samples, before
        // the conversion to the output rate.
        var filter = ellipticfilter.HighPassSetup(2, 16000, cutoff, ripple, rolloff);
        filter.initFasterFilter();
        return filter;
    }

    static Cascade Equalization()
    {
        var filter = new Cascade(1, -0.3033f, 0, 0.6517f, -0.6517f, 0);
        filter.initFasterFilter();
        return filter;
    }

    public void Init(bool enableSpeakerphoneMode)
    {
        SetSpeakerPhoneFilter(enableSpeakerphoneMode);
        // Fresh buffers hold silence, but the ring indices keep their positions, so the unplayed
        // amount is the same before and after.
        sampleBufferInOpusFrequency = new float[AUDIOBUFLEN];
        aecDownSampledBuffer = new float[AUDIOBUFLEN];
        howlingAdjustFrequency += (float)(Random.Shared.NextDouble() * 0.15);
        speakerPhoneFilter = Design(500, 0.25, 2);
        playbackBoostNoiseFilter = Design(75, 1, 3);
        aecVadNoiseEqualizationFilter = Equalization();
        tavrmscut = 0.9863441f;
        tavrmscutonem = 0.013655901f;
        tavrmsratio = 0.9996563f;
        tavrmsratioonem = 0.00034368038f;
    }

    public void SetSpeakerPhoneFilter(bool modeOn)
    {
        enableSpeakerPhoneFilter = modeOn;
        AudioScreenDebug.speakerphoneFilter = modeOn;
    }

    /// <summary>
    /// Adding the length keeps the dividend positive after the head has wrapped: head 100 and tail
    /// 31900 give 200. Equal indices mean empty, so at most AUDIOBUFLEN - 1 samples can be counted
    /// as unplayed.
    /// </summary>
    public int GetUnplayedDataAmount() => (audiohead - audiofiltertail + AUDIOBUFLEN) % AUDIOBUFLEN;

    public static float GetVolumeBoost() => VoiceSettings.Audio.speakerVolumeBoost / 10f + 1;

    /// <summary>Appends one decoded block with the playback gain; decoders only, on the audio output thread.</summary>
    public void SetNewBlockForPlayback(float[] block, float volumeLevel)
    {
        var settings = VoiceSettings.Audio;
        float g = GetVolumeBoost() * volumeLevel;
        // Scales the caller's array in place, so the detection below measures the level after the
        // gain.
        for (int i = 0; i < block.Length; i++) block[i] *= g;
        if (settings.aecReverseVadEnabled) PlaybackVadAndLimit(block, block.Length);
        else settings.aecActive = false;
        if (g > 1 && settings.playbackPostNoiseFilterHP)
        {
            // The filter is designed anew only when the gain changes, not for each block. The
            // rolloff argument grows with the gain: g = 1.5 gives 7.5.
            if (g != lastBoostVolume)
            {
                lastBoostVolume = g;
                var filter = ellipticfilter.HighPassSetup(2, 16000, 75, 1, 3 * g + 3);
                filter.initFasterFilter();
                playbackBoostNoiseFilter = filter;
            }
            playbackBoostNoiseFilter.fasterFilterArray(block);
        }
        int head = audiohead;
        for (int i = 0; i < block.Length; i++)
        {
            sampleBufferInOpusFrequency[head] = block[i];
            if (++head == AUDIOBUFLEN) head = 0;
        }
        // Published once, after the samples are stored: the volatile write keeps a reader from
        // seeing the new head before the data behind it.
        audiohead = head;
    }

    /// <summary>Reverse voice detection: holds the echo canceller active 500 ms after far-end sound, then lets its ratio fall.</summary>
    public void PlaybackVadAndLimit(float[] soundToAnalyze, int len)
    {
        var settings = VoiceSettings.Audio;
        Array.Copy(soundToAnalyze, workSoundArray, Math.Min(len, workSoundArray.Length));
        // Only measures: soundToAnalyze keeps its values, and the equalized sample y serves the
        // power estimate alone.
        for (int i = 0; i < len; i++)
        {
            float y = aecVadNoiseEqualizationFilter.fasterFilter(soundToAnalyze[i]);
            float p = y * y;
            lastrmscut = tavrmscutonem * p + tavrmscut * lastrmscut;
            lastrmsratio = tavrmsratioonem * p + tavrmsratio * lastrmsratio;
            float r = lastrmsratio > 0 ? lastrmscut / lastrmsratio : 0;
            // Keeps the ratio while it rises and drops to 0 when it falls. The first sound after
            // silence gives 0.013656 / 0.000344, about 39.7, which is over the threshold; the next
            // lower ratio yields 0 and lets the trigger below pass, provided the fast average is
            // high enough.
            oldrmsratio = oldrmsratio > r ? 0 : r;
            // Tested before this sample's trigger, so a new trigger restores the level to 1 at
            // once, even in the middle of the fall.
            if (aecOnSampleCounter < 0) aecOnLevel = Math.Max(0, aecOnLevel - aecOnRatioReductionFactor);
            aecOnSampleCounter--;
            if (lastrmscut >= 1.5e-7f && oldrmsratio < RATIOTRIGGERTHRESHOLD)
            {
                aecOnSampleCounter = aecOnTotalSamples;
                aecOnLevel = 1;
                settings.aecActive = true;
            }
            else if (aecOnLevel <= 0) settings.aecActive = false;
        }
        // The ratio is published once per block, with the level after its last sample, while
        // aecActive may change within the block.
        settings.aecOnRatio = aecOnLevel;
    }

    /// <summary>
    /// Both deltas are steps in 16 kHz samples per output frame, 1/3 at 48 kHz. adjusted_delta
    /// carries the speed correction and paces the voice; interpolationdelta paces the far-end copy,
    /// which has to stay at 16 kHz whatever the correction.
    /// </summary>
    public void PlaybackUpsample(float[] data, int channels, float adjusted_delta, float interpolationdelta)
    {
        if (soundMixer.IsAnyPlaying()) Play(data, channels, adjusted_delta, interpolationdelta, true);
        else Play(data, channels, adjusted_delta, interpolationdelta, false);
    }

    void Play(float[] data, int channels, float adjusted_delta, float interpolationdelta, bool withMixer)
    {
        float[]? effects = withMixer ? soundMixer.getMixedSamples(data.Length / channels) : null;
        PlayVoice(data, channels, adjusted_delta, effects);
        HandleMultichannelOutput(data, channels);
        CopyFarEnd(data, channels, interpolationdelta);
    }

    /// <summary>
    /// The voice alone into the first channel of each frame, limited to -1..1, with the given effect samples
    /// added after the limit; no channel layout and no far-end copy.
    /// </summary>
    internal void PlayVoice(float[] data, int channels, float adjusted_delta, float[]? effects = null)
    {
        // Keeps the float time small enough to advance: from 2048 on, neighbouring floats lie
        // 0.000244 apart and the step of 0.0000625 would be rounded away.
        if (howlingAdjust_timevar >= 1000) howlingAdjust_timevar -= 1000;
        int frames = data.Length / channels;
        float a = upsampleinterpolationtime, t = howlingAdjust_timevar;
        var h = hermiteuplastsamples;
        int tail = audiofiltertail;
        bool filter = enableSpeakerPhoneFilter;
        for (int k = 0; k < frames; k++)
        {
            float m = MathF.Sin(2 * MathF.PI * howlingAdjustFrequency * t + howlingAdjustAdjustAmplitude * MathF.Sin(MathF.PI * t));
            // Reads between h[1] and h[2], so the voice comes out about two input samples behind
            // the newest one in h.
            float v = Spline(h, a);
            v = v > 1 ? 1 : v < -1 ? -1 : v;
            if (effects != null) v += effects[k];
            data[k * channels] = v;
            a += adjusted_delta + adjusted_delta * howlingAdjustAmplitude * m;
            // At most one input sample is taken per frame, so the step must not exceed 1 for long.
            // The tail is not compared with audiohead here; GetUnplayedDataAmount tells beforehand
            // how much is there.
            if (a > 1)
            {
                if (++tail == AUDIOBUFLEN) tail = 0;
                float sample = sampleBufferInOpusFrequency[tail];
                // Filtered as it enters the history, once per 16 kHz sample, which matches the
                // filter's design rate.
                if (filter) sample = speakerPhoneFilter.fasterFilter(sample);
                h[0] = h[1];
                h[1] = h[2];
                h[2] = h[3];
                h[3] = sample;
                a -= 1;
            }
            t += 0.0000625f;
        }
        audiofiltertail = tail;
        upsampleinterpolationtime = a;
        howlingAdjust_timevar = t;
    }

    /// <summary>
    /// An output block with no session to play: the interface sounds alone, with the channel layout and the
    /// far-end copy; the voice ring is left where it is.
    /// </summary>
    public void PlayEffectsOnly(float[] data, int channels, float interpolationdelta)
    {
        Array.Clear(data);
        FinishMixedBlock(data, channels, interpolationdelta);
    }

    /// <summary>
    /// Ends an output block whose first channels hold the sum of several sessions' voices: the sum limited as one
    /// voice is, the interface sounds added, the channel layout, and the far-end copy of all of it, so the echo
    /// canceller knows every sound the loudspeaker plays.
    /// </summary>
    public void FinishMixedBlock(float[] data, int channels, float interpolationdelta)
    {
        int frames = data.Length / channels;
        // getMixedSamples moves the effects' play positions on, so it may run only once per output
        // block; a block that went through PlaybackUpsample must not come here too. The returned
        // buffer is reused by the next call.
        float[]? effects = soundMixer.IsAnyPlaying() ? soundMixer.getMixedSamples(frames) : null;
        for (int k = 0; k < frames; k++)
        {
            float v = data[k * channels];
            v = v > 1 ? 1 : v < -1 ? -1 : v;
            if (effects != null) v += effects[k];
            data[k * channels] = v;
        }
        HandleMultichannelOutput(data, channels);
        CopyFarEnd(data, channels, interpolationdelta);
    }

    static float Spline(float[] h, float a) => Resampler.b_spline4p3o(h, a);

    public void HandleMultichannelOutput(float[] data, int channels)
    {
        if (channels < 2) return;
        int frames = data.Length / channels;
        int mute = VoiceSettings.Audio.muteSpeakerIndex;
        // Only in speakerphone mode with exactly two channels: index 1 leaves the block as it
        // came, index 2 moves the first channel to the second and silences the first. Other cases
        // copy the first channel to the rest.
        if (enableSpeakerPhoneFilter && channels == 2 && mute is 1 or 2)
        {
            if (mute == 1) return;
            for (int k = 0; k < frames; k++)
            {
                data[k * 2 + 1] = data[k * 2];
                data[k * 2] = 0;
            }
            return;
        }
        for (int k = 0; k < frames; k++)
            for (int c = 1; c < channels; c++) data[k * channels + c] = data[k * channels];
    }

    void CopyFarEnd(float[] data, int channels, float interpolationdelta)
    {
        int frames = data.Length / channels;
        float b = aecdownsampleinterpolationtime;
        // Output frames per far-end sample. At 48 kHz the step is 3: a store at b = 0 leaves b at
        // 2, then 1, then 0, so every third frame stores one. With at most one store per frame,
        // interpolationdelta must not exceed 1.
        float step = 1 / interpolationdelta;
        var h = hermitedownlastsamples;
        int head = aecaudiofilterhead;
        for (int k = 0; k < frames; k++)
        {
            h[0] = h[1];
            h[1] = h[2];
            h[2] = h[3];
            h[3] = data[k * channels];
            if (b < 1)
            {
                float v = Spline(h, b);
                // Limited again because effects are added after the voice's limit and can push the
                // sum beyond 1.
                v = v > 1 ? 1 : v < -1 ? -1 : v;
                if (++head == AUDIOBUFLEN) head = 0;
                aecDownSampledBuffer[head] = v;
                b += step;
            }
            b -= 1;
        }
        aecdownsampleinterpolationtime = b;
        aecaudiofilterhead = head;
    }

    public int GetAecFarBufLen() => (aecaudiofilterhead - aectail + AUDIOBUFLEN) % AUDIOBUFLEN;

    /// <summary>The oldest len far-end samples; false (nothing copied) when fewer are stored. Echo canceller only.</summary>
    public bool GetAECBlock(float[] buf, int len)
    {
        if (GetAecFarBufLen() < len) return false;
        long now = UnixTime.Milliseconds();
        // After more than 500 ms without a read, the tail is placed half a ring from the head, so
        // exactly 16000 samples, one second, count as stored and reading resumes there.
        if (now - lastAecReadTime > 500) aectail = (aecaudiofilterhead + 16000) % AUDIOBUFLEN;
        lastAecReadTime = now;
        // Checked again because the jump may have changed the stored amount; a len above 16000
        // fails here.
        if (GetAecFarBufLen() < len) return false;
        int tail = aectail;
        for (int i = 0; i < len; i++)
        {
            buf[i] = aecDownSampledBuffer[tail];
            if (++tail == AUDIOBUFLEN) tail = 0;
        }
        aectail = tail;
        return true;
    }

    public int GetVideoDataAmount()
    {
        int amount = (aecaudiofilterhead - videowritetail + AUDIOBUFLEN) % AUDIOBUFLEN;
        // Asking has a side effect: with 1920 samples (120 ms) or more waiting, the whole backlog
        // is dropped and 0 returned. The result therefore stays below 1920, and GetVideoBlock can
        // only fill buffers shorter than that.
        if (amount >= 1920)
        {
            videowritetail = aecaudiofilterhead;
            amount = 0;
        }
        return amount;
    }

    public bool GetVideoBlock(float[] buf)
    {
        if (GetVideoDataAmount() < buf.Length) return false;
        int tail = videowritetail;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = aecDownSampledBuffer[tail];
            if (++tail == AUDIOBUFLEN) tail = 0;
        }
        videowritetail = tail;
        return true;
    }

    public float GetPeakLevel(float historyLen)
    {
        // A historyLen of 0.5 covers 16000 samples, one second of far-end sound; 1 or more covers
        // the whole ring, and 0 or less returns 0.
        int n = Math.Min((int)(historyLen * 32000), AUDIOBUFLEN);
        if (n <= 0) return 0;
        int head = aecaudiofilterhead;
        float peak = 0;
        for (int i = 1; i <= n; i++) peak = Math.Max(peak, Math.Abs(aecDownSampledBuffer[(head - i + AUDIOBUFLEN * 2) % AUDIOBUFLEN]));
        return peak;
    }

    /// <summary>
    /// False means no effect of that name is loaded; the caller then supplies its samples through
    /// PlayNewSoundFX, already at the output rate since the mixer adds them frame by frame.
    /// </summary>
    public bool PlaySoundFX(string name) => soundMixer.Play(name);

    public void PlayNewSoundFX(string name, float[] audio) => soundMixer.PlayNew(name, audio);
}
