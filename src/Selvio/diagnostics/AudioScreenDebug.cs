/*
 * Collects timing and size figures of the audio path and turns them into text for the debug panel.
 * The static queues and fields are filled from outside this class; Derive condenses the queues
 * into the instance fields, and DrawAudioScreenDebug writes those fields and the statics into the
 * caller's StringBuilder. Derive runs from the Periodic routine, and DebugScreenRender also calls
 * it directly ahead of drawing. Until a first Derive succeeds, the instance figures read zero.
 */
using System.Collections;
using System.Text;
using Engine;

/// <summary>The audio overlay: timing of the microphone, resampler, echo canceller, Opus and voice upload steps, and the playback side's figures.</summary>
public class AudioScreenDebug : Behaviour
{
    public static AudioScreenDebug? instance;
    /// <summary>
    /// Scratch space for one number at a time, shared by all instances, so drawing must stay on one
    /// thread at a time.
    /// </summary>
    private static readonly StringBuilder _strb1 = new(200);

    /// <summary>
    /// Medians of these queues pass through OverlayText.Rate to give a delta time, a rate and
    /// milliseconds; those of the work-time queues below are used directly as milliseconds.
    /// </summary>
    public static readonly TimeQueue _micTimeQueue = new(7), _resamplerTimeQueue = new(7), _aecTimeQueue = new(7), _opusTimeQueue = new(7), _setVoiceTimeQueue = new(7);
    public static long lastMic, lastSetVoice;
    public static readonly TimeQueue _micWorkTimeQueue = new(5), _resampleWorkTimeQueue = new(5), _aecWorkTimeQueue = new(5), _OpusWorkTimeQueue = new(5);

    /// <summary>
    /// Derive assigns each of these triples in one step; the drawing uses only the rate and the
    /// milliseconds.
    /// </summary>
    public float micMedianDeltaTime, micMedianFPS, micUpdateMsec;
    public float resamplerMedianDeltaTime, resamplerMedianFPS, resamplerUpdateMsec;
    public float aecMedianDeltaTime, aecMedianFPS, aecUpdateMsec;
    public float opusMedianDeltaTime, opusMedianFPS, opusUpdateMsec;
    public float setVoiceMedianDeltaTime, setVoiceMedianFPS, setVoiceMsec;
    public float micWorkTime, resampleWorktime, aecWorkTime;
    public int opusWorkTime;

    /// <summary>
    /// Volatile lets the drawing thread see values written by other threads, but each field stands
    /// alone: one drawn line can mix figures of different moments.
    /// </summary>
    public static volatile int _micDataLength, _resamplerDataLength, _aecDataLength, _OpusDataLength, _setVoiceDataLength;
    /// <summary>
    /// Reads "Opus(-1)" on the overlay until a complexity is assigned.
    /// </summary>
    public static volatile int _opusComplexity = -1;
    public static volatile int _opusEncodeSize, _sampleRate, _playResampleTime, _decodeTime, _playBuflen, audioJitterBufferFrameCount, estimatedJitterBufSize, actualJitterBufSize;
    public static float audioPlaybackRatio, audioAECspeedRatio, audioPlaybackMissRatio, dyngainValue;
    public static volatile bool vadSilenceMode, speakerphoneFilter;

    protected override void OnCreate()
    {
        instance = this;
        // Switching the component off does not stop DebugScreenRender from calling Derive and
        // DrawAudioScreenDebug, which are plain methods.
        Enabled = false;
    }

    protected override void OnActivate() => StartRoutine(Periodic());

    private IEnumerator Periodic()
    {
        // The switch is read again on each pass, and missing settings count as off. Once the loop
        // has ended, only another activation starts it again.
        while (Selvio.debugSettings is { fpsAudioLogs: true })
        {
            Derive();
            yield return new WaitSeconds(0.5f);
        }
    }

    public void Derive()
    {
        // One try covers all queues, so the first failure ends the pass: figures assigned before
        // it are new, those after it keep their earlier values.
        try
        {
            (micMedianDeltaTime, micMedianFPS, micUpdateMsec) = OverlayText.Rate(_micTimeQueue.GetMedian());
            (resamplerMedianDeltaTime, resamplerMedianFPS, resamplerUpdateMsec) = OverlayText.Rate(_resamplerTimeQueue.GetMedian());
            (aecMedianDeltaTime, aecMedianFPS, aecUpdateMsec) = OverlayText.Rate(_aecTimeQueue.GetMedian());
            (opusMedianDeltaTime, opusMedianFPS, opusUpdateMsec) = OverlayText.Rate(_opusTimeQueue.GetMedian());
            (setVoiceMedianDeltaTime, setVoiceMedianFPS, setVoiceMsec) = OverlayText.Rate(_setVoiceTimeQueue.GetMedian());
            micWorkTime = _micWorkTimeQueue.GetMedian();
            resampleWorktime = _resampleWorkTimeQueue.GetMedian();
            aecWorkTime = _aecWorkTimeQueue.GetMedian();
            // The cast drops the fraction, so 2.9 is shown as 2.
            opusWorkTime = (int)_OpusWorkTimeQueue.GetMedian();
        }
        catch (Exception)
        {
            // Figures of a step that fails stay as they were.
        }
    }

    public void DrawAudioScreenDebug(StringBuilder sb)
    {
        // A failure midway leaves the text appended so far in the caller's builder and skips the
        // remaining lines.
        try
        {
            // Returns the shared buffer itself, not a copy. That works because each Append copies
            // its characters before the next F call clears it; holding two results at once would
            // show the last number twice.
            static StringBuilder F(float v, int p) => OverlayText.FloatToString(_strb1.Clear(), v, p);
            sb.Append("Mic: ").Append(F(micUpdateMsec, 1)).Append(" ms (").Append(F(micMedianFPS, 1)).Append(" fps) ").Append(_micDataLength).Append(" S ").Append(F(micWorkTime, 1)).Append(" ms").Append('\n');
            sb.Append("Resamp: ").Append(F(resamplerUpdateMsec, 1)).Append(" ms (").Append(F(resamplerMedianFPS, 1)).Append(" fps) ").Append(_resamplerDataLength).Append(" S ").Append(F(resampleWorktime, 1)).Append(" ms").Append('\n');
            sb.Append("Aec: ").Append(F(aecUpdateMsec, 1)).Append(" ms (").Append(F(aecMedianFPS, 1)).Append(" fps) ").Append(_aecDataLength).Append(" S ").Append(F(aecWorkTime, 1)).Append(" ms").Append('\n');
            sb.Append("Opus(").Append(_opusComplexity).Append("): ").Append(F(opusUpdateMsec, 1)).Append(" ms (").Append(F(opusMedianFPS, 1)).Append(" fps) ").Append(_OpusDataLength).Append(" S ").Append(opusWorkTime).Append(" ms ").Append(_opusEncodeSize).Append(" B").Append('\n');
            sb.Append("SetVoice: ").Append(F(setVoiceMsec, 1)).Append(" ms (").Append(F(setVoiceMedianFPS, 1)).Append(" fps) ").Append(_setVoiceDataLength).Append('\n');
            sb.Append("DynGain: ").Append(F(dyngainValue, 3)).Append(", vadSilence: ").Append(vadSilenceMode).Append('\n');
            sb.Append("Jitt Est./Act: ").Append(estimatedJitterBufSize).Append(" / ").Append(actualJitterBufSize).Append('\n');
            sb.Append("Jitter Frames: ").Append(audioJitterBufferFrameCount).Append(", Ratio: ").Append(F(audioPlaybackRatio, 4)).Append(", MisRat.: ").Append(F(audioPlaybackMissRatio, 1)).Append('\n');
            sb.Append("Decode: ").Append(_decodeTime).Append(" ms, Resample: ").Append(_playResampleTime).Append(" ms").Append('\n');
            sb.Append("Buflen: ").Append(_playBuflen).Append(", FS ").Append(_sampleRate).Append(", Speakerphone: ").Append(speakerphoneFilter).Append('\n');
            sb.Append('\n');
        }
        catch (Exception)
        {
            // An overlay never disturbs the screen it is drawn on.
        }
    }
}
