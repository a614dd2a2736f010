/// <summary>
/// Bounded window of 64-bit samples with order statistics. One thread may feed it while another reads it;
/// the lock of <see cref="Items"/> guards the whole object.
/// </summary>
public class TimeQueue
{
    /// <summary>
    /// At least 1 after construction. Enqueue reads it at each call, so a lowered value drops the
    /// oldest samples when the next one arrives; below 1, Enqueue would dequeue from an empty
    /// queue, which throws.
    /// </summary>
    public int Capacity;
    public Queue<long> Items;
    /// <summary>
    /// Scratch copy that RefillSorted rebuilds for each order statistic; between those calls it may
    /// lag behind Items.
    /// </summary>
    public List<long> SortArray;

    public TimeQueue(int capacity)
    {
        Capacity = Math.Max(1, capacity);
        Items = new Queue<long>(Capacity);
        SortArray = new List<long>(Capacity);
    }

    public void Enqueue(long timeValue)
    {
        lock (Items)
        {
            while (Items.Count >= Capacity) Items.Dequeue();
            Items.Enqueue(timeValue);
        }
    }

    public void Clear()
    {
        lock (Items)
        {
            Items.Clear();
            SortArray.Clear();
        }
    }

    /// <summary>Upper median: for an even count the upper of the two middle samples.</summary>
    public long GetMedian()
    {
        if (Items.Count == 0) return 0;
        try
        {
            lock (Items)
            {
                int n = RefillSorted();
                // Samples 10, 20, 30, 40 give index 2, so 30.
                return n == 0 ? 0 : SortArray[n / 2];
            }
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public long GetAverage()
    {
        if (Items.Count == 0) return 0;
        try
        {
            return GetAverageRaw();
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public long GetAverageRaw()
    {
        lock (Items)
        {
            int n = Items.Count;
            if (n == 0) return 0;
            // Summed as double, so large samples cannot overflow a long; the cast then drops the
            // fraction, and 1 and 2 average to 1.
            double sum = 0;
            foreach (long v in Items) sum += v;
            return (long)(sum / n);
        }
    }

    public float GetFloatAverage()
    {
        try
        {
            lock (Items)
            {
                float sum = 0f;
                foreach (long v in Items) sum += v;
                int n = Items.Count;
                // An empty window skips the division and returns 0, not NaN. The fraction is kept:
                // 5 and 6 give 5.5.
                if (n != 0) sum /= n;
                return sum;
            }
        }
        catch (Exception)
        {
            return 0f;
        }
    }

    public long GetQuantile(float quantile)
    {
        if (Items.Count == 0) return 0;
        lock (Items)
        {
            int n = RefillSorted();
            // Another thread may have cleared the queue between the unlocked count check and the
            // lock.
            if (n == 0) return 0;
            float q = Math.Clamp(quantile, 0f, 1f);
            // A quantile of 1 gives n, one past the end, hence the cap at n - 1.
            int index = Math.Min((int)(q * n), n - 1);
            return SortArray[index];
        }
    }

    /// <summary>Spread of the central share <paramref name="quantile"/> of the samples (0.5: the central half).</summary>
    public long GetRangeQuantile(float quantile)
    {
        if (Items.Count == 0) return 0;
        lock (Items)
        {
            int n = RefillSorted();
            if (n == 0) return 0;
            float q = Math.Clamp(quantile, 0f, 1f);
            // Share cut off at each end. With q = 0.5 and 8 samples, r is 0.25 and the result is
            // item 6 minus item 2; q = 1 gives maximum minus minimum.
            float r = (1f - q) * 0.5f;
            int upper = Math.Min((int)((1f - r) * n), n - 1);
            int lower = (int)(r * n);
            return SortArray[upper] - SortArray[lower];
        }
    }

    // Caller holds the lock.
    private int RefillSorted()
    {
        // Sorting a copy leaves Items in arrival order, which Enqueue needs to drop the oldest.
        SortArray.Clear();
        SortArray.AddRange(Items);
        SortArray.Sort();
        return SortArray.Count;
    }
}
