/// <summary>
/// A deterministic voice link: frames leave every 60 ms and arrive after a base delay plus random jitter,
/// some are lost (at random and in bursts), some duplicated, some held back behind their successor.
/// Everything is drawn from one seed, so a case is the same on every run.
/// </summary>
sealed class SimulatedVoiceLink
{
    public int DelayMs { get; init; } = 40;
    public int JitterMs { get; init; }
    public double Loss { get; init; }
    public double BurstStart { get; init; }
    public int BurstLength { get; init; } = 5;
    public double Duplicate { get; init; }
    public double Reorder { get; init; }
    public int Seed { get; init; } = 7;

    /// <summary>(frame index, arrival ms after the first send) for frames sent at index x 60 ms, in arrival order.</summary>
    public List<(int frame, long arrival)> Arrivals(int frames)
    {
        var random = new Random(Seed);
        var arrivals = new List<(int frame, long arrival)>();
        int burstLeft = 0;
        for (int i = 0; i < frames; i++)
        {
            if (burstLeft == 0 && random.NextDouble() < BurstStart) burstLeft = BurstLength;
            if (burstLeft > 0)
            {
                burstLeft--;
                continue;
            }
            if (random.NextDouble() < Loss) continue;
            long at = i * 60L + DelayMs + (JitterMs > 0 ? random.Next(JitterMs + 1) : 0);
            if (random.NextDouble() < Reorder) at += 70;
            arrivals.Add((i, at));
            if (random.NextDouble() < Duplicate) arrivals.Add((i, at + 5));
        }
        return arrivals.OrderBy(a => a.arrival).ToList();
    }
}
