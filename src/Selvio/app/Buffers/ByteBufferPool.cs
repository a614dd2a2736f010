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
    internal const int NewArraySlack = PooledArrays<byte>.NewArraySlack;

    private static readonly PooledArrays<byte> Arrays = new(BUFFER_LIMIT, MinPooledLength, MaxPooledLength,
        () => [new byte[100], new byte[500], new byte[2000], new byte[10000], new byte[40000]]);

    // Throws for a damaged array, which then stays out of the pool.
    public static ByteBufferItem GetByteArray(int size) => new(Arrays.Take(size), size);

    public static ByteBufferItem CreateCopyOf(byte[] arr)
    {
        ByteBufferItem item = GetByteArray(arr.Length);
        Buffer.BlockCopy(arr, 0, item.buffer!, 0, arr.Length);
        return item;
    }

    public static void ReleaseToReuse(byte[]? arr, int usedlen) => Arrays.Give(arr, usedlen);

    public static void MaintainSize() => Arrays.MaintainSize();

    internal static int[] PooledLengthsForTesting() => Arrays.Lengths();

    internal static void ResetForTesting(IEnumerable<int>? lengths = null, int? seed = null) => Arrays.Reset(lengths, seed);

    internal static void AddForTesting(byte[] arr) => Arrays.Add(arr);
}
