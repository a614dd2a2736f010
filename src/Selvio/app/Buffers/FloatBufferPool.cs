/// <summary>Process-wide pool of float sample arrays; the float twin of <see cref="ByteBufferPool"/>.</summary>
public static class FloatBufferPool
{
    public const int BUFFER_LIMIT = 20;

    internal const int MaxPooledLength = 1_000_000;
    internal const int NewArraySlack = PooledArrays<float>.NewArraySlack;

    private static readonly PooledArrays<float> Arrays = new(BUFFER_LIMIT, 0, MaxPooledLength, () => [new float[2000]]);

    public static FloatBufferItem GetFloatArray(int size) => new(Arrays.Take(size), size);

    /// <summary>Keeps the array, wholly cleared: a sample array's holder may have written all of it.</summary>
    public static void ReleaseToReuse(float[]? arr) => Arrays.Give(arr, arr?.Length ?? 0);

    public static void MaintainSize() => Arrays.MaintainSize();

    internal static int[] PooledLengthsForTesting() => Arrays.Lengths();

    internal static void ResetForTesting(IEnumerable<int> lengths, int? seed = null) => Arrays.Reset(lengths, seed);
}
