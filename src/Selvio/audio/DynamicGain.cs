/*
 * Levels a voice frame in place, sample by sample. Process first has CheckPrefix choose a slow
 * input gain from the frame's peak, then applies it, measures the level, reads a wanted gain off a
 * piecewise curve and glides towards it. It ends by running SimpleVadAndLimit on the result or by
 * clearing silenceMode. Smoothers, delay line and counters carry over between frames, so an
 * instance needs the frames of one stream in order.
 */
using FilterDesign;

/// <summary>
/// The voice compressor, expander and voice-activity gate of the send chain, working in log2 units of the
/// signal level on 960-sample frames.
/// </summary>
public sealed class DynamicGain
{
    // The gain starts at 1, where it rests in quiet: rising from 0 at a quarter second's pace, it would fade
    // the first half second of a call in.
    public float lastrms, glast = 1, lastrmscut, lastrmsratio, oldrmsratio;
    // The gain falls within 5.5 ms when the voice gets loud and rises again over a quarter second, about a
    // syllable's length, so it evens the level out between words and phrases. A gain that rose as fast as it
    // fell (9 ms) followed every syllable and even the voice's own pitch periods: it flattened the speech's
    // rhythm, which is what a listener follows, and modulated the voice at its pitch.
    readonly float att = 0.99975003f, rel = 0.98860705f, tav = 0.9728747f;
    /// <summary>
    /// Each factor and its partner here add up to 1, so change them in pairs. The partner's inverse
    /// is the time constant in samples: 1 / 0.00025 is 4000, a quarter second at 16 kHz.
    /// </summary>
    readonly float attonem = 0.00024996875f, relonem = 0.011392951f, tavonem = 0.027125299f;
    readonly float tavrmscut = 0.9863441f, tavrmscutonem = 0.013655901f;
    readonly float tavrmsratio = 0.9996563f, tavrmsratioonem = 0.00034368038f;
    public float[] delayline = new float[2];
    public float peakdelayline;
    public float[] workarray = new float[960];
    public float preinputLevel = preinputLevelStartValue, updatedPreInputLevel = preinputLevelStartValue;
    public float noiseFloorMaxLevelLimit = 2;
    public bool silenceMode;
    public int voiceOffCounter = -1, silenceModeCounter;
    Cascade noiseEqualizationFilter = NoiseEqualization();
    public float fadeOut;

    public const float NT = -9, ET = -6.5f, CT = -0.7f, LT = -0.4f;
    public const float CS = 0.1f, ES = -0.35f, NS = 0.6f, LS = 2.5f, G_ES = 2;
    public const float LOG2ZERO = -10.5f, RATIOTRIGGER = 3, NOSOUNDLIMIT = 0.0015f;
    public const float preinputLevelStartValue = 1.35f, maxGain = 4;
    public const float prefixRaiseStopThreshold = -9.35f, prefixMax = 3.5f, prefixRaiseSpeed = 0.003f, prefixDampenFactor = 0.9999975f;
    public const int voiceDeactivationTimeoutMS = 250, voiceDeactivationTimeout = 4000;
    public const float fadeOutFactor = 0.000125f, silenceLevel = 0.5f;

    static Cascade NoiseEqualization()
    {
        var filter = new Cascade(1, -0.3033f, 0, 0.6517f, -0.6517f, 0);
        filter.initFasterFilter();
        return filter;
    }

    public void Process(float[] buf, int len)
    {
        CheckPrefix(buf, len);
        float start = preinputLevel;
        float step = (updatedPreInputLevel - start) / 25;
        double sumM = 0;
        for (int i = 0; i < len; i++)
        {
            if (i < 25) preinputLevel += step;
            float x = buf[i] * preinputLevel;
            lastrms = tavonem * x * x + tav * lastrms;
            float m = lastrms > 0 ? AheadOfTimeFix.Log2(lastrms) / 2 : LOG2ZERO;
            if (AheadOfTimeFix.IsNaN(m)) m = LOG2ZERO;
            else sumM += m;
            float ax = AheadOfTimeFix.Abs(x);
            float q = ax > 0 ? AheadOfTimeFix.Log2(ax) : LOG2ZERO;
            if (AheadOfTimeFix.IsNaN(q)) q = LOG2ZERO;
            float h;
            // The previous sample's peak overrides the level curve: a peak of 0 gives h = -2.5 *
            // 0.4 - 0.03 = -1.03, a gain near 0.49. Otherwise m decides: at m = -2.5, h = 2 - 0.35
            // * 4 = 0.6, a gain near 1.52.
            if (peakdelayline >= LT) h = -LS * AheadOfTimeFix.Abs(peakdelayline - LT) - 0.03f;
            else if (m < NT) h = 0;
            else if (m < ET) h = Math.Max(0, NS * AheadOfTimeFix.Abs(NT - m) - 0.875f);
            else if (m < CT) h = G_ES + ES * AheadOfTimeFix.Abs(ET - m);
            else h = -CS * AheadOfTimeFix.Abs(m - CT);
            peakdelayline = q;
            float g = MathF.Pow(2, h);
            glast = g > glast ? g * attonem + glast * att : g * relonem + glast * rel;
            // The signal leaves two samples late, but its peak acts on the gain after one, so the
            // gain starts to fall before a loud sample comes out.
            float output = glast * delayline[1];
            delayline[1] = delayline[0];
            delayline[0] = x;
            buf[i] = output;
        }
        if (len > 0 && !float.IsFinite(buf[len - 1]))
        {
            ResetVariables();
            Array.Clear(buf, 0, len);
        }
        if (!VoiceSettings.Audio.voiceActivation || InitializationManager._pushToTalkEnabled) silenceMode = false;
        else SimpleVadAndLimit(buf, len);
        // A frame with a very low mean log2 level raises the ceiling of the input gain by 0.003,
        // so going from 2 to 3.5 takes about 500 such frames.
        if (len > 0 && sumM / len < prefixRaiseStopThreshold && noiseFloorMaxLevelLimit < prefixMax) noiseFloorMaxLevelLimit += prefixRaiseSpeed;
        if (noiseFloorMaxLevelLimit > 1) noiseFloorMaxLevelLimit *= prefixDampenFactor;
    }

    public void CheckPrefix(float[] buf, int len)
    {
        float p = 0;
        for (int i = 0; i < len; i++) p = Math.Max(p, AheadOfTimeFix.Abs(buf[i]));
        float level = preinputLevel;
        float target = level;
        if (p > 0)
        {
            float d = (level < 1 ? 0.95f : 0.5f) / p;
            if (d > 1 || p * level > 1) target = d;
        }
        target = Math.Min(Math.Min(target, noiseFloorMaxLevelLimit), maxGain);
        // The peak weights the move, so a silent frame changes nothing, and targets below 1 are
        // approached faster. With level 1.35, p = 0.25 and a ceiling of 2, the target is 2, w is
        // 0.00625 and the new level about 1.354.
        float w = p / (target < 1 ? 15 : 40);
        updatedPreInputLevel = target * w + level * (1 - w);
        if (!float.IsFinite(updatedPreInputLevel)) updatedPreInputLevel = preinputLevelStartValue;
    }

    public void ResetVariables()
    {
        lastrms = lastrmscut = lastrmsratio = oldrmsratio = 0;
        glast = 1;
        peakdelayline = 0;
        fadeOut = 0;
        Array.Clear(delayline);
        Array.Clear(workarray);
        noiseFloorMaxLevelLimit = 1;
        preinputLevel = updatedPreInputLevel = preinputLevelStartValue;
        // Built anew because resetDelays clears only the biquads' double state, not the float
        // state that fasterFilter runs on.
        noiseEqualizationFilter = NoiseEqualization();
    }

    public void SimpleVadAndLimit(float[] y, int len)
    {
        if (workarray.Length != len) workarray = new float[len];
        Array.Copy(y, workarray, len);
        bool startedInSilence = silenceMode;
        float quiet = preinputLevel * NOSOUNDLIMIT;
        quiet *= quiet;
        int v = -1;
        for (int i = 0; i < len; i++)
        {
            float f = noiseEqualizationFilter.fasterFilter(y[i]);
            lastrmscut = tavrmscutonem * f * f + tavrmscut * lastrmscut;
            lastrmsratio = tavrmsratioonem * f * f + tavrmsratio * lastrmsratio;
            float r = lastrmsratio > 0 ? lastrmscut / lastrmsratio : 0;
            // While the ratio falls, this alternates between 0 and r. A quiet decay still above
            // RATIOTRIGGER thus keeps flipping the sign of silenceModeCounter and reaches neither
            // the limit for silence nor the one for voice.
            oldrmsratio = oldrmsratio > r ? 0 : r;
            if (silenceMode && voiceOffCounter < 0)
            {
                // silenceMode alone does not dampen: voiceOffCounter must run out first. From 1,
                // fadeOut then takes 0.5 / 0.000125 = 4000 samples to reach half level, where it
                // stays until voice returns.
                y[i] *= fadeOut;
                fadeOut = Math.Max(silenceLevel, fadeOut - fadeOutFactor);
            }
            voiceOffCounter--;
            bool isQuiet = lastrmscut <= quiet && oldrmsratio < RATIOTRIGGER;
            if (isQuiet)
            {
                if (silenceModeCounter > 0)
                {
                    silenceModeCounter++;
                    if (silenceModeCounter > 320 && !silenceMode)
                    {
                        if (voiceOffCounter < 0) voiceOffCounter = voiceDeactivationTimeout;
                        silenceMode = true;
                        fadeOut = 1;
                    }
                }
                else silenceModeCounter = silenceModeCounter < 0 ? 1 : -1;
            }
            else
            {
                if (silenceModeCounter >= 1) silenceModeCounter = -1;
                else
                {
                    silenceModeCounter--;
                    // After a quiet run the first louder sample sets the counter to -1 and the
                    // tenth after it reaches -11, so a burst under eleven samples does not end the
                    // silence.
                    if (silenceModeCounter < -10)
                    {
                        silenceMode = false;
                        v = i;
                    }
                }
            }
        }
        AudioScreenDebug.vadSilenceMode = silenceMode && voiceOffCounter < 0;
        if (v >= 0)
        {
            // Undoes the damping before the last voiced sample, so a word's start keeps its level
            // even when voice is recognised late in the frame. The ramp from 0.5 joins it to a
            // dampened frame before.
            Array.Copy(workarray, y, v);
            if (startedInSilence)
                for (int i = 0; i < 5 && i < len; i++) y[i] *= 0.5f + 0.1f * i;
        }
    }
}
