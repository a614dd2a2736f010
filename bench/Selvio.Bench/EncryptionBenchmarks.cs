/*
 * Times AES encryption and decryption of one seeded random megabyte; Setup encrypts it once with
 * the same secret, so Decrypt1MB starts from a ready ciphertext and its figure holds no encryption
 * work.
 */
using BenchmarkDotNet.Attributes;
using QOV;

/// <summary>Encrypting and decrypting a 1 MB record, key derivation included.</summary>
[MemoryDiagnoser]
public class EncryptionBenchmarks
{
    private const string Secret = "bench-device";
    private readonly byte[] plain = new byte[1024 * 1024];
    private byte[] sealedBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        new Random(5).NextBytes(plain);
        sealedBytes = new Encrypting().EncryptAES(plain, Secret);
    }

    [Benchmark]
    public int Encrypt1MB() => new Encrypting().EncryptAES(plain, Secret).Length;

    [Benchmark]
    public int Decrypt1MB() => new Encrypting().DecryptAES(sealedBytes, Secret).Length;
}
