/// <summary>
/// Process-wide pool of byte arrays, so that the steady flow of media frames does not allocate.
/// Any thread may take and give back arrays.
/// </summary>
public static class ByteBufferPool
{
    public const int BUFFER_LIMIT = 30;

    // Arrays outside this range are dropped on release: tiny ones are not worth keeping and huge
    // ones would pin memory for a rare frame.
    internal const int MinPooledLength = 50;
    internal const int MaxPooledLength = 1_000_000;

    // Spare room on a new array lets a slightly larger later frame reuse it.
    internal const int NewArraySlack = 100;

    private static readonly List<byte[]> barrays = InitialArrays();
    private static Random rand = new();

    private static List<byte[]> InitialArrays() =>
        [new byte[100], new byte[500], new byte[2000], new byte[10000], new byte[40000]];

    public static ByteBufferItem GetByteArray(int size)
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
                // "<=" so that among equal fits the array added last wins.
                if (slack >= 0 && slack <= bestSlack)
                {
                    best = i;
                    bestSlack = slack;
                }
            }
            if (best >= 0)
            {
                byte[] chosen = barrays[best];
                barrays.RemoveAt(best);
                // Throws for a damaged array, which then stays out of the pool.
                return new ByteBufferItem(chosen, size);
            }
        }
        return new ByteBufferItem(new byte[size + NewArraySlack], size);
    }

    public static ByteBufferItem CreateCopyOf(byte[] arr)
    {
        ByteBufferItem item = GetByteArray(arr.Length);
        Buffer.BlockCopy(arr, 0, item.buffer!, 0, arr.Length);
        return item;
    }

    public static void ReleaseToReuse(byte[]? arr, int usedlen)
    {
        if (arr == null || arr.Length < MinPooledLength || arr.Length > MaxPooledLength)
            return;
        // The releasing thread still owns the array here, so clearing needs no lock. Only the used
        // part is cleared: the rest was never written by this holder.
        Array.Clear(arr, 0, Math.Clamp(usedlen, 0, arr.Length));
        lock (barrays)
            barrays.Add(arr);
    }

    public static void MaintainSize()
    {
        lock (barrays)
        {
            if (barrays.Count > BUFFER_LIMIT)
                barrays.RemoveAt(rand.Next(barrays.Count));
        }
    }

    internal static int[] PooledLengthsForTesting()
    {
        lock (barrays)
            return barrays.Select(a => a.Length).ToArray();
    }

    internal static void ResetForTesting(IEnumerable<int>? lengths = null, int? seed = null)
    {
        lock (barrays)
        {
            barrays.Clear();
            barrays.AddRange(lengths == null ? InitialArrays() : lengths.Select(n => new byte[n]));
            rand = seed is int s ? new Random(s) : new Random();
        }
    }

    internal static void AddForTesting(byte[] arr)
    {
        lock (barrays)
            barrays.Add(arr);
    }
}
