/// <summary>
/// The samples of one statistics period and the statistics drawn from them. A period without samples
/// leaves every statistic at its previous value.
/// </summary>
public sealed class StatBuffer
{
    public readonly List<float> values = new(30);
    /// <summary>
    /// Sorted copy of the samples: values itself stays in arrival order, which TryNewest relies on.
    /// </summary>
    public readonly List<float> sortlist = new(30);
    /// <summary>
    /// Set by both passes and left alone by Reset, so it still tells after a summary whether that
    /// period had samples.
    /// </summary>
    public bool updated;
    public int periodValueCount;

    public readonly StatValue period_mean = new(), period_std = new(), period_max = new(), period_upperQuantile = new(),
        period_lowerQuantile = new(), period_median = new(), period_min = new(), period_stdOfexpected = new();

    public void Add(float sample) => values.Add(sample);

    public void UpdateMeanAndStd()
    {
        int n = values.Count;
        periodValueCount = n;
        updated = n > 0;
        if (n == 0) return;
        float sum = 0;
        foreach (var x in values) sum += x;
        float mean = sum / n;
        period_mean.SetValue(mean);
        // Must follow SetValue, as the smoothing folds in the value stored last.
        period_mean.RunningAverageAndStd();

        // Spread around the configured mean held by period_stdOfexpected itself, not around the
        // measured one, hence the division by n.
        float e = period_stdOfexpected.expectedMean, offExpected = 0;
        foreach (var x in values) offExpected += (x - e) * (x - e);
        period_stdOfexpected.SetValue(MathF.Sqrt(offExpected / n));
        period_stdOfexpected.RunningAverageAndStd();

        // One sample would divide 0 by 0 below and store NaN; period_std keeps its previous value
        // instead.
        if (n <= 1) return;
        float offMean = 0;
        foreach (var x in values) offMean += (x - mean) * (x - mean);
        period_std.SetValue(MathF.Sqrt(offMean / (n - 1)));
        period_std.RunningAverageAndStd();
    }

    public void UpdateMinMaxMedian()
    {
        int n = values.Count;
        periodValueCount = n;
        updated = n > 0;
        if (n == 0) return;
        sortlist.Clear();
        sortlist.AddRange(values);
        sortlist.Sort();
        period_min.SetValue(sortlist[0]);
        period_max.SetValue(sortlist[n - 1]);
        // An even count takes the mean of the two middle samples: 10, 20, 30, 40 gives 25.
        period_median.SetValue(n % 2 == 1 ? sortlist[n / 2] : (sortlist[n / 2] + sortlist[n / 2 - 1]) * 0.5f);
        // Integer division picks an existing sample without interpolating: 10 samples give index 7
        // here and 2 for the lower quantile, a single sample gives 0 for both.
        period_upperQuantile.SetValue(sortlist[n * 3 / 4]);
        period_lowerQuantile.SetValue(sortlist[n / 4]);
        period_min.RunningAverageAndStd();
        period_max.RunningAverageAndStd();
        period_median.RunningAverageAndStd();
        period_upperQuantile.RunningAverageAndStd();
        period_lowerQuantile.RunningAverageAndStd();
    }

    public void Reset() => values.Clear();

    /// <summary>Both passes, then the samples are cleared: what the summary does with every buffer.</summary>
    internal void Summarise()
    {
        // Reset comes last: a pass over cleared samples would set updated to false and the count
        // to 0.
        UpdateMeanAndStd();
        UpdateMinMaxMedian();
        Reset();
    }

    /// <summary>The newest sample of the running period, if any.</summary>
    internal bool TryNewest(out float sample)
    {
        // An empty period yields 0, which can also be a real sample: only the return value tells
        // them apart.
        sample = values.Count > 0 ? values[^1] : 0;
        return values.Count > 0;
    }
}
