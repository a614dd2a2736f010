using FilterDesign;

/// <summary>
/// Brings the microphone's rate to the voice path's 16 kHz: an elliptic anti-alias low-pass, then a 4-point
/// cubic B-spline read at the output positions, into a ring that the echo-cancelling loop reads in blocks.
/// Each output sample that had to be clipped to [-1, 1] is marked 1.1 in a parallel ring, which the echo
/// canceller is told about.
/// One writer (the resampler thread, <see cref="ResampleBlock"/>) and one reader (the same thread's
/// echo-cancelling loop); the indices are volatile so the level figures can be read from elsewhere.
/// </summary>
public sealed class Resampler
{
    public readonly float[] resampledbufAEC;
    public readonly float[] saturationBuf;
    public volatile int aechead;
    public volatile int aectail;
    public readonly Cascade resamplefilter;
    public readonly float[] lastsamples = new float[4];
    public float nextpos;
    public readonly float sampleratio;
    public volatile int nonresampledcount;

    public Resampler(int inFS, int outFS, int samplesCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inFS, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outFS, 1);
        resampledbufAEC = new float[samplesCount];
        saturationBuf = new float[samplesCount];
        // Order 6, 1 dB ripple, rolloff 3: the edge 1 kHz under the output's Nyquist frequency. A slower
        // input cannot carry that band at all, so its filter sits just under its own Nyquist frequency.
        double cutoff = outFS / 2 - 1000;
        if (inFS < outFS) cutoff = Math.Min(cutoff, inFS * 0.45);
        resamplefilter = ellipticfilter.LowPassSetup(6, inFS, cutoff, 1, 3);
        resamplefilter.initFasterFilter();
        sampleratio = (float)inFS / outFS;
    }

    public void ResampleBlock(float[] block, int start, int len)
    {
        int length = block.Length;
        int ring = resampledbufAEC.Length;
        int pos = start % length;
        for (int left = len; left > 0; left--)
        {
            nonresampledcount = left;
            float y = resamplefilter.fasterFilter(block[pos]);
            if (++pos == length) pos = 0;
            lastsamples[0] = lastsamples[1];
            lastsamples[1] = lastsamples[2];
            lastsamples[2] = lastsamples[3];
            lastsamples[3] = y;
            // At 16 kHz and above at most one output per input; below, as many as fall between this input
            // and the next, so slower microphones are brought up to 16 kHz too.
            int head = aechead;
            while (nextpos < 1)
            {
                float v = b_spline4p3o(lastsamples, nextpos);
                float marker = 0;
                if (v > 1) { v = 1; marker = 1.1f; }
                else if (v < -1) { v = -1; marker = 1.1f; }
                resampledbufAEC[head] = v;
                saturationBuf[head] = marker;
                if (++head == ring) head = 0;
                nextpos += sampleratio;
            }
            aechead = head;
            nextpos -= 1;
        }
        nonresampledcount = 0;
    }

    public int AecBuflen()
    {
        int length = resampledbufAEC.Length;
        return (aechead + length - aectail) % length;
    }

    public void GetAECBlock(float[] buf, int len)
    {
        int tail = aectail, length = resampledbufAEC.Length;
        for (int i = 0; i < len; i++)
        {
            buf[i] = resampledbufAEC[tail];
            if (++tail == length) tail = 0;
        }
        aectail = tail;
    }

    public void GetSaturationBlock(float[] buf, int len)
    {
        int tail = aectail, length = saturationBuf.Length;
        for (int i = 0; i < len; i++)
        {
            buf[i] = saturationBuf[tail];
            if (++tail == length) tail = 0;
        }
    }

    public int GetNonresampledCount() => (int)(nonresampledcount / sampleratio);

    /// <summary>4-point, 3rd-order B-spline between y[1] (t = 0) and y[2] (t = 1).</summary>
    public static float b_spline4p3o(float[] y, float t)
    {
        float ym1py1 = y[0] + y[2];
        float c0 = 1f / 6f * ym1py1 + 2f / 3f * y[1];
        float c1 = 0.5f * (y[2] - y[0]);
        float c2 = 0.5f * ym1py1 - y[1];
        float c3 = 0.5f * (y[1] - y[2]) + 1f / 6f * (y[3] - y[0]);
        return ((c3 * t + c2) * t + c1) * t + c0;
    }
}
