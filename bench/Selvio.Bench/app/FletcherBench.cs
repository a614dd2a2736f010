/*
 * Times the 32-bit Fletcher checksum over 64 KB of random bytes, seeded so that each run sums the
 * same data.
 */
using BenchmarkDotNet.Attributes;
using Checksums;

[MemoryDiagnoser]
public class FletcherBench
{
    private readonly FletcherChecksum _checksum = new();
    private byte[] _data = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[64 * 1024];
        new Random(1).NextBytes(_data);
    }

    [Benchmark]
    public uint Fletcher32_64KB() => _checksum.GetChecksum32(_data);
}
