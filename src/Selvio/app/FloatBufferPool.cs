/// <summary>Process-wide pool of float sample arrays; the float twin of <see cref="ByteBufferPool"/>.</summary>
public static class FloatBufferPool
{
    public const int BUFFER_LIMIT = 20;

    internal const int MaxPooledLength = 1_000_000;
    internal const int NewArraySlack = 100;

    private static readonly List<float[]> barrays = [new float[2000]];
    private static Random rand = new();

    /// <summary>
    /// The array may be longer than the requested size, so the item carries the size as well.
    /// </summary>
    public static FloatBufferItem GetFloatArray(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        MaintainSize();
        lock (barrays)
        {
            int best = -1;
            int bestSlack = int.MaxValue;
            for (int i = 0; i < barrays.Count; i++)
            {
                int slack = barrays[i].Length - size;
                // Best fit: for 450 with pooled lengths 2000 and 500, the slacks are 1550 and 50,
                // so 500 is taken. On a tie the later entry wins.
                if (slack >= 0 && slack <= bestSlack)
                {
                    best = i;
                    bestSlack = slack;
                }
            }
            if (best >= 0)
            {
                float[] chosen = barrays[best];
                // Taken out of the pool, so no second caller can get the array while it is in use.
                barrays.RemoveAt(best);
                return new FloatBufferItem(chosen, size);
            }
        }
        // The slack lets the array serve slightly larger requests later: 450 allocates 550.
        return new FloatBufferItem(new float[size + NewArraySlack], size);
    }

    /// <summary>
    /// The caller gives up the array here and must not touch it afterwards. Null and oversized
    /// arrays are not pooled.
    /// </summary>
    public static void ReleaseToReuse(float[]? arr)
    {
        if (arr == null || arr.Length > MaxPooledLength)
            return;
        lock (barrays)
        {
            Array.Clear(arr);
            barrays.Add(arr);
        }
    }

    public static void MaintainSize()
    {
        lock (barrays)
        {
            // Drops at most one random array per call, so a pool far above the limit shrinks
            // gradually.
            if (barrays.Count > BUFFER_LIMIT)
                barrays.RemoveAt(rand.Next(barrays.Count));
        }
    }

    internal static int[] PooledLengthsForTesting()
    {
        lock (barrays)
            return barrays.Select(a => a.Length).ToArray();
    }

    internal static void ResetForTesting(IEnumerable<int> lengths, int? seed = null)
    {
        lock (barrays)
        {
            barrays.Clear();
            barrays.AddRange(lengths.Select(n => new float[n]));
            rand = seed is int s ? new Random(s) : new Random();
        }
    }
}
