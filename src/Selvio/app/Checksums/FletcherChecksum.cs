using System.Buffers.Binary;

namespace Checksums;

/// <summary>
/// Fletcher checksums of 16, 32 and 64 bits with little-endian blocks. Translation identifiers precomputed
/// elsewhere (code, translation tables) must match these values bit for bit.
/// </summary>
public class FletcherChecksum
{
    // Blocks summed before the sums are reduced: small enough that neither 64-bit sum can overflow, large
    // enough that the reduction costs next to nothing. Reducing late gives the same residues as reducing
    // after every block.
    private const int DeferredBlocks16 = 1 << 20;
    private const int DeferredBlocks32 = 1 << 14;
    private const int DeferredBlocks64 = 1;

    public ulong GetChecksum(byte[] inputAsBytes, int checksumSize)
    {
        ArgumentNullException.ThrowIfNull(inputAsBytes);
        return checksumSize switch
        {
            16 => Compute(inputAsBytes, 1),
            32 => Compute(inputAsBytes, 2),
            64 => Compute(inputAsBytes, 4),
            _ => throw new ArgumentOutOfRangeException(nameof(checksumSize), checksumSize, "checksum size must be 16, 32 or 64"),
        };
    }

    public int GetChecksum16(string? inputWord) => inputWord == null ? 0 : (int)Compute(ToAscii(inputWord), 1);

    public uint GetChecksum16(byte[]? inputAsBytes) =>
        inputAsBytes == null || inputAsBytes.Length == 0 ? 0u : (uint)Compute(inputAsBytes, 1);

    public uint GetChecksum32(string? inputWord) => inputWord == null ? 0u : (uint)Compute(ToAscii(inputWord), 2);

    public uint GetChecksum32(byte[]? inputAsBytes) =>
        inputAsBytes == null || inputAsBytes.Length == 0 ? 0u : (uint)Compute(inputAsBytes, 2);

    public ulong GetChecksum64(string? inputWord) => inputWord == null ? 0ul : Compute(ToAscii(inputWord), 4);

    public ulong GetChecksum64(byte[]? inputAsBytes) =>
        inputAsBytes == null || inputAsBytes.Length == 0 ? 0ul : Compute(inputAsBytes, 4);

    /// <summary>Kept for identifiers that older builds stored as signed values.</summary>
    public int GetChecksum32_OLD_PrecisionLoss(string? inputWord) => unchecked((int)GetChecksum32(inputWord));

    /// <summary>One byte per character; anything outside 7-bit ASCII becomes '?'.</summary>
    internal static byte[] ToAscii(string text)
    {
        var bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bytes[i] = c < 0x80 ? (byte)c : (byte)'?';
        }
        return bytes;
    }

    internal static ulong Compute(ReadOnlySpan<byte> data, int blockWidth)
    {
        ulong modulus = (1ul << (8 * blockWidth)) - 1;
        int deferred = blockWidth switch { 1 => DeferredBlocks16, 2 => DeferredBlocks32, _ => DeferredBlocks64 };
        ulong sum1 = 0, sum2 = 0;
        int fullBlocks = data.Length / blockWidth;
        int pos = 0;
        int pending = 0;
        for (int b = 0; b < fullBlocks; b++)
        {
            ulong value = blockWidth switch
            {
                1 => data[pos],
                2 => BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(pos, 2)),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos, 4)),
            };
            pos += blockWidth;
            sum1 += value;
            if (blockWidth == 4)
            {
                // 32-bit blocks: reduce at once so that sum1 stays below 2^32 and sum2 cannot overflow.
                sum1 %= modulus;
                sum2 = (sum2 + sum1) % modulus;
                continue;
            }
            sum2 += sum1;
            if (++pending == deferred)
            {
                sum1 %= modulus;
                sum2 %= modulus;
                pending = 0;
            }
        }
        int rest = data.Length - pos;
        if (rest > 0)
        {
            // A short last block reads as if padded with zero bytes at its end.
            ulong value = 0;
            for (int i = 0; i < rest; i++) value |= (ulong)data[pos + i] << (8 * i);
            sum1 += value;
            sum1 %= modulus;
            sum2 %= modulus;
            sum2 = (sum2 + sum1) % modulus;
        }
        sum1 %= modulus;
        sum2 %= modulus;
        return (sum2 << (8 * blockWidth)) | sum1;
    }
}
