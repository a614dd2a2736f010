using BenchmarkDotNet.Attributes;

/// <summary>The per-frame cost of taking a pooled array and giving it back.</summary>
[MemoryDiagnoser]
public class BufferPoolBenchmarks
{
    [Params(1_000, 40_000, 250_000)]
    public int Size;

    [GlobalSetup]
    public void Warm() => ByteBufferPool.GetByteArray(Size).ReleaseToReuse();

    [Benchmark]
    public int TakeAndRelease()
    {
        ByteBufferItem item = ByteBufferPool.GetByteArray(Size);
        item.buffer![0] = 1;
        int length = item.Length;
        item.buffer[0] = 0;
        item.ReleaseToReuse();
        return length;
    }
}
