/// <summary>
/// Short-time objective intelligibility of a processed signal against its clean reference, from 0 to 1, as the
/// measure is published: both at 10 kHz, frames of 256 samples (hop 128) more than 40 dB below the loudest
/// frame of the reference dropped from both, one-third octave bands (15 from 150 Hz) of 512-point spectra,
/// and for every band and every 384 ms stretch (30 frames) the correlation of the reference's envelope with
/// the processed one scaled to the same energy and clipped at 15 dB above the reference.
/// <see cref="Score"/> takes two time-aligned signals of one rate; <see cref="ScoreWithDelay"/> lines them up first.
/// </summary>
static class Stoi
{
    const int Rate = 10000, Frame = 256, Hop = 128, Fft = 512, Bands = 15, Segment = 30;
    const double DynamicRange = 40, Beta = -15, LowestCentre = 150;

    public static double Score(float[] clean, float[] processed, int rate)
    {
        var x = Resample(clean, rate, Rate);
        var y = Resample(processed, rate, Rate);
        int n = Math.Min(x.Length, y.Length);
        Array.Resize(ref x, n);
        Array.Resize(ref y, n);
        (x, y) = RemoveSilentFrames(x, y);
        var bandsX = ThirdOctaveEnvelopes(x);
        var bandsY = ThirdOctaveEnvelopes(y);
        int frames = bandsX.GetLength(1);
        if (frames < Segment) return double.NaN;
        double clip = Math.Pow(10, -Beta / 20);
        double sum = 0;
        int count = 0;
        var xs = new double[Segment];
        var ys = new double[Segment];
        for (int m = Segment; m <= frames; m++)
            for (int j = 0; j < Bands; j++)
            {
                double ex = 0, ey = 0;
                for (int k = 0; k < Segment; k++)
                {
                    xs[k] = bandsX[j, m - Segment + k];
                    ys[k] = bandsY[j, m - Segment + k];
                    ex += xs[k] * xs[k];
                    ey += ys[k] * ys[k];
                }
                double alpha = Math.Sqrt(ex / (ey + 1e-30));
                for (int k = 0; k < Segment; k++) ys[k] = Math.Min(ys[k] * alpha, xs[k] * (1 + clip));
                sum += Correlation(xs, ys);
                count++;
            }
        return sum / count;
    }

    /// <summary>
    /// The score of a processed signal whose delay is not known and may change on the way (a receiver that
    /// speeds up or slows down its playback does that): both at 10 kHz, the processed one lined up stretch by
    /// stretch of a quarter second, then scored. Each stretch's lag (0..maxLagMs) is the best correlation over
    /// the second around it; the lags are smoothed by a median of five, so a stray peak of the voice's own
    /// periodicity is not taken, and refined within 2 ms on the stretch itself. Answers the score and the range
    /// of lags used, in ms.
    /// </summary>
    public static (double score, double minLagMs, double maxLagMs) ScoreWithDelay(float[] clean, float[] processed, int rate, int maxLagMs = 1000)
    {
        var x = Resample(clean, rate, Rate).Select(v => (float)v).ToArray();
        var y = Resample(processed, rate, Rate).Select(v => (float)v).ToArray();
        const int Stretch = Rate / 4, Around = Rate / 2, Refine = Rate / 500;
        int maxLag = Rate * maxLagMs / 1000;
        int stretches = (x.Length + Stretch - 1) / Stretch;
        double loudest = 0;
        for (int k = 0; k < stretches; k++) loudest = Math.Max(loudest, Energy(x, k * Stretch, Math.Min(Stretch, x.Length - k * Stretch)));
        var raw = new int?[stretches];
        for (int k = 0; k < stretches; k++)
        {
            int from = Math.Max(0, k * Stretch + Stretch / 2 - Around), to = Math.Min(x.Length, k * Stretch + Stretch / 2 + Around);
            if (Energy(x, k * Stretch, Math.Min(Stretch, x.Length - k * Stretch)) > loudest * 1e-2) raw[k] = BestLag(x, from, to - from, y, 0, maxLag);
        }
        // A stretch without speech takes the lag of the nearest one with speech.
        var filled = new int[stretches];
        for (int k = 0; k < stretches; k++)
        {
            int? near = null;
            for (int d = 0; d < stretches && near == null; d++)
                near = (k - d >= 0 ? raw[k - d] : null) ?? (k + d < stretches ? raw[k + d] : null);
            filled[k] = near ?? 0;
        }
        var aligned = new float[x.Length];
        int minLag = int.MaxValue, maxFound = 0;
        for (int k = 0; k < stretches; k++)
        {
            var window = Enumerable.Range(k - 2, 5).Where(i => i >= 0 && i < stretches).Select(i => filled[i]).Order().ToArray();
            int s = k * Stretch, n = Math.Min(Stretch, x.Length - s);
            int lag = window[window.Length / 2];
            if (raw[k] != null) lag = BestLag(x, s, n, y, Math.Max(0, lag - Refine), lag + Refine);
            minLag = Math.Min(minLag, lag);
            maxFound = Math.Max(maxFound, lag);
            for (int i = s; i < s + n && i + lag < y.Length; i++) aligned[i] = y[i + lag];
        }
        return (Score(x, aligned, Rate), minLag * 1000.0 / Rate, maxFound * 1000.0 / Rate);
    }

    static double Energy(float[] s, int from, int length)
    {
        double e = 0;
        for (int i = from; i < from + length; i++) e += (double)s[i] * s[i];
        return e;
    }

    /// <summary>The lag of the processed signal behind a stretch of the reference with the largest correlation, searched coarsely then finely.</summary>
    static int BestLag(float[] clean, int from, int length, float[] processed, int minLag, int maxLag)
    {
        double Correlate(int lag, int step)
        {
            double s = 0;
            for (int i = from; i < from + length && i + lag < processed.Length; i += step) s += (double)clean[i] * processed[i + lag];
            return s;
        }
        int best = minLag;
        double bestValue = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag += 4)
        {
            double v = Correlate(lag, 2);
            if (v > bestValue) (bestValue, best) = (v, lag);
        }
        int coarse = best;
        bestValue = double.MinValue;
        for (int lag = Math.Max(minLag, coarse - 4); lag <= Math.Min(maxLag, coarse + 4); lag++)
        {
            double v = Correlate(lag, 1);
            if (v > bestValue) (bestValue, best) = (v, lag);
        }
        return best;
    }

    static double Correlation(double[] a, double[] b)
    {
        double ma = 0, mb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ma += a[i];
            mb += b[i];
        }
        ma /= a.Length;
        mb /= b.Length;
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            double da = a[i] - ma, db = b[i] - mb;
            ab += da * db;
            aa += da * da;
            bb += db * db;
        }
        return ab / (Math.Sqrt(aa * bb) + 1e-30);
    }

    /// <summary>The Hann window of Frame + 2 points without its two zero ends, as the measure uses.</summary>
    static readonly double[] Window = Enumerable.Range(1, Frame).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Frame + 1))).ToArray();

    static (double[] x, double[] y) RemoveSilentFrames(double[] x, double[] y)
    {
        var starts = new List<int>();
        for (int s = 0; s + Frame <= x.Length; s += Hop) starts.Add(s);
        var energy = starts.Select(s =>
        {
            double e = 0;
            for (int i = 0; i < Frame; i++) e += x[s + i] * Window[i] * (x[s + i] * Window[i]);
            return 20 * Math.Log10(Math.Sqrt(e) + 1e-16);
        }).ToArray();
        double loudest = energy.Length == 0 ? 0 : energy.Max();
        var kept = starts.Where((_, k) => energy[k] > loudest - DynamicRange).ToList();
        int length = kept.Count == 0 ? 0 : (kept.Count - 1) * Hop + Frame;
        var xo = new double[length];
        var yo = new double[length];
        for (int k = 0; k < kept.Count; k++)
            for (int i = 0; i < Frame; i++)
            {
                xo[k * Hop + i] += x[kept[k] + i] * Window[i];
                yo[k * Hop + i] += y[kept[k] + i] * Window[i];
            }
        return (xo, yo);
    }

    /// <summary>Band envelopes [band, frame]: the root of each one-third octave band's energy in the frame's spectrum.</summary>
    static double[,] ThirdOctaveEnvelopes(double[] signal)
    {
        var (low, high) = BandBins();
        int frames = signal.Length < Frame ? 0 : (signal.Length - Frame) / Hop + 1;
        var result = new double[Bands, frames];
        var re = new double[Fft];
        var im = new double[Fft];
        for (int f = 0; f < frames; f++)
        {
            Array.Clear(re);
            Array.Clear(im);
            for (int i = 0; i < Frame; i++) re[i] = signal[f * Hop + i] * Window[i];
            Transform(re, im);
            for (int j = 0; j < Bands; j++)
            {
                double e = 0;
                for (int k = low[j]; k < high[j]; k++) e += re[k] * re[k] + im[k] * im[k];
                result[j, f] = Math.Sqrt(e);
            }
        }
        return result;
    }

    /// <summary>Each band's first and past-last spectrum bin: the bins nearest its edges 150 x 2^((2k -+ 1) / 6) Hz.</summary>
    static (int[] low, int[] high) BandBins()
    {
        int bins = Fft / 2 + 1;
        int Nearest(double hz)
        {
            int best = 0;
            for (int k = 1; k < bins; k++)
                if (Math.Abs(k * (double)Rate / Fft - hz) < Math.Abs(best * (double)Rate / Fft - hz)) best = k;
            return best;
        }
        var low = new int[Bands];
        var high = new int[Bands];
        for (int j = 0; j < Bands; j++)
        {
            low[j] = Nearest(LowestCentre * Math.Pow(2, (2.0 * j - 1) / 6));
            high[j] = Nearest(LowestCentre * Math.Pow(2, (2.0 * j + 1) / 6));
        }
        return (low, high);
    }

    static void Transform(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
        }
    }

    /// <summary>Windowed-sinc resampling (a Blackman window over 32 taps a side, cut-off just below the lower Nyquist).</summary>
    static double[] Resample(float[] input, int from, int to)
    {
        if (from == to) return input.Select(v => (double)v).ToArray();
        int length = (int)((long)input.Length * to / from);
        var output = new double[length];
        double step = (double)from / to;
        double cutoff = 0.95 * Math.Min(1.0, (double)to / from);
        const int half = 32;
        double reach = half / cutoff;
        for (int n = 0; n < length; n++)
        {
            double t = n * step;
            int first = (int)Math.Ceiling(t - reach), last = (int)Math.Floor(t + reach);
            double sum = 0;
            for (int k = Math.Max(0, first); k <= last && k < input.Length; k++)
            {
                double d = (k - t) * cutoff;
                double sinc = d == 0 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / half) + 0.08 * Math.Cos(2 * Math.PI * d / half);
                sum += input[k] * sinc * w * cutoff;
            }
            output[n] = sum;
        }
        return output;
    }
}
