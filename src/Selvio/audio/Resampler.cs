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

    /// <summary>The filtered input of the running call; grown to the longest stretch met.</summary>
    float[] filtered = new float[480];

    public void ResampleBlock(float[] block, int start, int len)
    {
        if (len <= 0) return;
        int length = block.Length;
        int ring = resampledbufAEC.Length;
        if (filtered.Length < len) filtered = new float[len];
        // The stretch, unwrapped, through the anti-alias filter in one pass.
        var input = filtered.AsSpan(0, len);
        for (int done = 0, pos = start % length; done < len; pos = 0)
        {
            int run = Math.Min(len - done, length - pos);
            block.AsSpan(pos, run).CopyTo(input[done..]);
            done += run;
        }
        resamplefilter.fasterFilterSpan(input);

        float y0 = lastsamples[0], y1 = lastsamples[1], y2 = lastsamples[2], y3 = lastsamples[3];
        float next = nextpos;
        var output = resampledbufAEC;
        var markers = saturationBuf;
        int head = aechead;
        for (int k = 0; k < len; k++)
        {
            nonresampledcount = len - k;
            y0 = y1;
            y1 = y2;
            y2 = y3;
            y3 = input[k];
            // At 16 kHz and above at most one output per input; below, as many as fall between this input
            // and the next, so slower microphones are brought up to 16 kHz too.
            while (next < 1)
            {
                float v = Spline(y0, y1, y2, y3, next);
                float marker = 0;
                if (v > 1) { v = 1; marker = 1.1f; }
                else if (v < -1) { v = -1; marker = 1.1f; }
                output[head] = v;
                markers[head] = marker;
                if (++head == ring) head = 0;
                next += sampleratio;
            }
            aechead = head;
            next -= 1;
        }
        (lastsamples[0], lastsamples[1], lastsamples[2], lastsamples[3]) = (y0, y1, y2, y3);
        nextpos = next;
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
    public static float b_spline4p3o(float[] y, float t) => Spline(y[0], y[1], y[2], y[3], t);

    static float Spline(float y0, float y1, float y2, float y3, float t)
    {
        float ym1py1 = y0 + y2;
        float c0 = 1f / 6f * ym1py1 + 2f / 3f * y1;
        float c1 = 0.5f * (y2 - y0);
        float c2 = 0.5f * ym1py1 - y1;
        float c3 = 0.5f * (y1 - y2) + 1f / 6f * (y3 - y0);
        return ((c3 * t + c2) * t + c1) * t + c0;
    }
}
