/*
 * Checks the Fletcher checksum in its 16, 32 and 64 bit sizes against known values, edge cases and
 * a plain reference computation. A size of n bits cuts the data into blocks of n/16 bytes, keeps
 * two running sums modulo 2^(n/2) - 1 and returns the second sum above the first. GetChecksum
 * takes the size as an argument while the sized methods fix it, and both routes have to agree.
 */
using System.Text;
using Checksums;

public class FletcherChecksumTests
{
    private static readonly FletcherChecksum F = new();

    [Theory]
    [InlineData("abc", 16, 0x4C27ul)]
    [InlineData("abcde", 16, 0xC8F0ul)]
    [InlineData("abc", 32, 0xC52562C4ul)]
    [InlineData("abcde", 32, 0xF04FC729ul)]
    [InlineData("abc", 64, 0x0063626100636261ul)]
    [InlineData("abcde", 64, 0xC8C6C527646362C6ul)]
    public void Published_reference_values(string text, int size, ulong expected)
    {
        Assert.Equal(expected, F.GetChecksum(Encoding.ASCII.GetBytes(text), size));
        ulong viaText = size switch { 16 => (ulong)F.GetChecksum16(text), 32 => F.GetChecksum32(text), _ => F.GetChecksum64(text) };
        Assert.Equal(expected, viaText);
    }

    [Fact]
    public void Short_last_block_counts_as_its_little_endian_value()
    {
        // The lone byte fills a two-byte block as 0x0061. After one block both sums are 0x0061,
        // which gives 0x00610061.
        Assert.Equal(0x00610061u, F.GetChecksum32(new byte[] { 0x61 }));
    }

    [Fact]
    public void Modulus_is_one_below_the_power_of_two()
    {
        // The block 0xFFFF is 65535, which is the modulus itself and so counts as 0, just like the
        // block 0x0000.
        Assert.Equal(0u, F.GetChecksum32(new byte[] { 0xFF, 0xFF }));
        Assert.Equal(F.GetChecksum32(new byte[] { 0x00, 0x00 }), F.GetChecksum32(new byte[] { 0xFF, 0xFF }));
    }

    [Fact]
    public void Characters_outside_ascii_count_as_question_marks()
    {
        Assert.Equal(F.GetChecksum32("caf?"), F.GetChecksum32("café"));
        Assert.Equal(F.GetChecksum64("?x"), F.GetChecksum64("\u0645x"));
        Assert.Equal(F.GetChecksum16("a?"), F.GetChecksum16("aé"));
    }

    [Fact]
    public void Absent_or_empty_input_gives_zero()
    {
        Assert.Equal(0u, F.GetChecksum32((string?)null));
        Assert.Equal(0u, F.GetChecksum32(""));
        Assert.Equal(0u, F.GetChecksum32(Array.Empty<byte>()));
        Assert.Equal(0u, F.GetChecksum16((byte[]?)null));
        Assert.Equal(0, F.GetChecksum16((string?)null));
        Assert.Equal(0ul, F.GetChecksum64((byte[]?)null));
        Assert.Equal(0ul, F.GetChecksum(Array.Empty<byte>(), 32));
    }

    [Fact]
    public void Signed_legacy_form_keeps_the_bits()
    {
        // The value is above int.MaxValue, so the signed form is negative; unchecked reinterprets
        // the bits where a checked constant would not compile.
        Assert.Equal(unchecked((int)0xC52562C4u), F.GetChecksum32_OLD_PrecisionLoss("abc"));
    }

    // Long inputs exercise the late reduction of the sums: compare with the textbook per-block form.
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    public void Long_inputs_match_the_per_block_definition(int size)
    {
        // The odd length leaves a one-byte last block for the two- and four-byte block sizes.
        var data = new byte[3_000_001];
        new Random(7).NextBytes(data);
        // A run of 0xFF gives the largest possible blocks, so the sums grow fastest and a
        // reduction that comes too late would overflow here.
        Array.Fill(data, (byte)0xFF, 0, 200_000);
        Assert.Equal(Reference(data, size), F.GetChecksum(data, size));
    }

    /// <summary>
    /// Reduces both sums after every block, so they stay below the modulus and cannot overflow. For
    /// size 32, w is 2 and m is 65535. Bytes are put together lowest first, and a short last block
    /// is left with zero high bytes.
    /// </summary>
    private static ulong Reference(byte[] data, int size)
    {
        int w = size / 16;
        ulong m = (1ul << (8 * w)) - 1, s1 = 0, s2 = 0;
        for (int i = 0; i < data.Length; i += w)
        {
            ulong v = 0;
            for (int k = 0; k < w && i + k < data.Length; k++) v |= (ulong)data[i + k] << (8 * k);
            s1 = (s1 + v) % m;
            s2 = (s2 + s1) % m;
        }
        return (s2 << (8 * w)) | s1;
    }

    [Fact]
    public void Unsupported_size_is_refused()
    {
        // Integer division would turn 24 into blocks of one byte, the same as 16, so the size has
        // to be rejected explicitly.
        Assert.Throws<ArgumentOutOfRangeException>(() => F.GetChecksum(new byte[] { 1 }, 24));
    }
}
