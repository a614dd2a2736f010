/// <summary>
/// One statistic of the network figures: its latest value, the smallest and largest ever set, an expected
/// range from configuration and an exponentially smoothed mean and standard deviation.
/// </summary>
public sealed class StatValue
{
    public const float DEFAULT_DECAY_VALUE = 0.005f;

    public float value, average, std, max, min;
    public float expectedLow, expectedMean, expectedHigh;

    private float _decayAlpha = DEFAULT_DECAY_VALUE;

    /// <summary>
    /// The smoothing factor. Setting it also makes it the one the running update uses: a stored factor
    /// that never reached the update left every average at the newest value and every deviation at 0,
    /// so the probability tests of the quality value could never fail.
    /// </summary>
    public float decay_alpha
    {
        get => _decayAlpha;
        set => _decayAlpha = decay_alpha_active = value;
    }

    public float decay_alpha_active = DEFAULT_DECAY_VALUE;

    public void SetValue(float v)
    {
        value = v;
        if (v < min) min = v;
        if (v > max) max = v;
    }

    /// <summary>Folds <see cref="value"/> into the smoothed mean and deviation; tiny and undefined values are skipped.</summary>
    public float RunningAverageAndStd()
    {
        if (value <= 1e-7f || float.IsNaN(value)) return average;
        if (average <= 1e-7f) average = value;
        float alpha = decay_alpha_active;
        float d = value - average;
        float newAverage = average + alpha * d;
        float variance = std * std + alpha * (d * (value - newAverage) - std * std);
        average = newAverage;
        std = MathF.Sqrt(MathF.Max(0, variance));
        return average;
    }

    /// <summary>Standard normal distribution function (erf after Abramowitz and Stegun 7.1.26).</summary>
    public static double NormCDFapprx(double x)
    {
        double t = 1 / (1 + 0.3275911 * Math.Abs(x) / Math.Sqrt(2));
        double erf = 1 - t * (0.254829592 + t * (-0.284496736 + t * (1.421413741 + t * (-1.453152027 + t * 1.061405429)))) * Math.Exp(-x * x / 2);
        return 0.5 * (1 + Math.Sign(x) * erf);
    }

    public float normProbBelowExpectedMean() => Below(value - expectedMean, std);
    public float normProbBelowAverage() => Below(value - expectedMean, std);
    public float normProbBelow(float testmean, float teststd) => Below(value - testmean, teststd);
    public float normProbAboveAverage(float stdtestfactor) => Above(value - average, std * stdtestfactor);
    public float normProbAboveExpectedMean() => Above(value - expectedMean, std);
    public float normProbAbove(float testmean, float teststd) => Above(value - testmean, teststd);

    public float normProbOffAverage(float stdtestfactor)
    {
        float s = std * stdtestfactor;
        return s == 0 ? 1 : (float)(2 * NormCDFapprx(-Math.Abs((value - average) / s)));
    }

    public float normProbOffExpectedMean() =>
        std == 0 ? 1 : (float)(2 * (0.5 - NormCDFapprx(-Math.Abs((value - expectedMean) / std))));

    public float ratioBelowNormal()
    {
        float r = (value - expectedLow) / (expectedMean - expectedLow);
        return r > 1 ? 1 : r < 0 ? 0 : 1 - r;
    }

    public float ratioAboveNormal()
    {
        float r = (value - expectedHigh) / (expectedMean - expectedHigh);
        return r < 1 ? 1 : 1 - r;
    }

    private static float Below(float difference, float s)
    {
        if (s == 0) return 1;
        double z = difference / s;
        return z >= 0 ? 1 : (float)(2 * NormCDFapprx(z));
    }

    private static float Above(float difference, float s)
    {
        if (s == 0) return 1;
        double z = difference / s;
        return z <= 0 ? 1 : (float)(2 * NormCDFapprx(-z));
    }
}
