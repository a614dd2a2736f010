/*
 * Encrypts and decrypts with Rijndael, for single blocks and for CBC messages, with block and key
 * sizes counted in 4-byte words. The static constructor fills both substitution tables once; each
 * instance then expands its key into the round-key words in _w, which the block methods only read.
 * A block is a flat byte array in column order: row r of column c lies at 4 * c + r. The CBC
 * methods chain the block methods and add or check the padding.
 */
namespace SelvioTests.notes;

/// <summary>
/// A small, slow Rijndael written from the cipher's definition (block of Nb words, key of Nk words), with its
/// S-box derived from the field inverse, so the production cipher is checked against code that shares nothing
/// with it. Checked itself against the published AES-256 vector (Nb = 4).
/// </summary>
internal sealed class ReferenceRijndael
{
    private static readonly byte[] Sbox = new byte[256];
    private static readonly byte[] InvSbox = new byte[256];

    private readonly int _nb;
    private readonly int _nr;
    private readonly uint[] _w;

    static ReferenceRijndael()
    {
        // Each entry is the field inverse XORed with its four left rotations and 0x63. For i = 1
        // the inverse is 1, the rotations give 2, 4, 8 and 16, so s is 0x1F and the entry is 0x7C.
        // Zero has no inverse and counts as 0, which gives 0x63.
        for (var i = 0; i < 256; i++)
        {
            var inv = i == 0 ? (byte)0 : Inverse((byte)i);
            int s = inv, x = inv;
            for (var k = 0; k < 4; k++)
            {
                x = ((x << 1) | (x >> 7)) & 0xFF;
                s ^= x;
            }
            Sbox[i] = (byte)(s ^ 0x63);
        }
        // Needs the finished Sbox; as that is a permutation, this fills each slot exactly once.
        for (var i = 0; i < 256; i++) InvSbox[Sbox[i]] = (byte)i;
    }

    public ReferenceRijndael(byte[] key, int blockBytes)
    {
        _nb = blockBytes / 4;
        var nk = key.Length / 4;
        // The larger of block and key sets the rounds: a 16-byte block with a 32-byte key has _nb
        // 4, nk 8, 14 rounds and 60 key words; a 32-byte block takes 120.
        _nr = Math.Max(_nb, nk) + 6;
        _w = new uint[_nb * (_nr + 1)];
        for (var i = 0; i < nk; i++)
            _w[i] = (uint)(key[4 * i] << 24 | key[4 * i + 1] << 16 | key[4 * i + 2] << 8 | key[4 * i + 3]);
        uint rcon = 1;
        for (var i = nk; i < _w.Length; i++)
        {
            var t = _w[i - 1];
            // Every nk-th word is rotated, substituted and mixed with the round constant. Keys
            // longer than six words get one more substitution in the middle of each group.
            if (i % nk == 0)
            {
                t = SubWord((t << 8) | (t >> 24)) ^ (rcon << 24);
                // Doubling in the field keeps the constant within a byte: after 0x80 comes 0x1B.
                rcon = Mul(2, (byte)rcon);
            }
            else if (nk > 6 && i % nk == 4) t = SubWord(t);
            _w[i] = _w[i - nk] ^ t;
        }
    }

    public byte[] EncryptBlock(byte[] input)
    {
        // Works on a copy: DecryptCbc still needs its cipher block after the matching call in
        // DecryptBlock.
        var s = (byte[])input.Clone();
        AddRoundKey(s, 0);
        for (var round = 1; round <= _nr; round++)
        {
            for (var i = 0; i < s.Length; i++) s[i] = Sbox[s[i]];
            ShiftRows(s, inverse: false);
            // The last round has no column mixing, so DecryptBlock starts without undoing one.
            if (round != _nr) MixColumns(s, inverse: false);
            AddRoundKey(s, round);
        }
        return s;
    }

    public byte[] DecryptBlock(byte[] input)
    {
        var s = (byte[])input.Clone();
        AddRoundKey(s, _nr);
        // Undoes the rounds from the last to the first. Key 0 was added before any mixing, so
        // nothing is unmixed after it is removed.
        for (var round = _nr - 1; round >= 0; round--)
        {
            ShiftRows(s, inverse: true);
            for (var i = 0; i < s.Length; i++) s[i] = InvSbox[s[i]];
            AddRoundKey(s, round);
            if (round != 0) MixColumns(s, inverse: true);
        }
        return s;
    }

    /// <summary>CBC with PKCS#7 padding.</summary>
    public byte[] EncryptCbc(byte[] plain, byte[] iv)
    {
        var bs = _nb * 4;
        // Ranges from 1 to bs: with 16-byte blocks, 20 bytes get 12 more, and 32 bytes get a whole
        // block of 16, so there is padding to remove in every message.
        var pad = bs - plain.Length % bs;
        var padded = plain.Concat(Enumerable.Repeat((byte)pad, pad)).ToArray();
        var output = new byte[padded.Length];
        var prev = iv;
        for (var off = 0; off < padded.Length; off += bs)
        {
            var block = new byte[bs];
            for (var i = 0; i < bs; i++) block[i] = (byte)(padded[off + i] ^ prev[i]);
            // EncryptBlock returns a new array, so the caller's iv is only read.
            prev = EncryptBlock(block);
            prev.CopyTo(output, off);
        }
        return output;
    }

    public byte[] DecryptCbc(byte[] cipher, byte[] iv)
    {
        var bs = _nb * 4;
        var output = new byte[cipher.Length];
        var prev = iv;
        for (var off = 0; off < cipher.Length; off += bs)
        {
            // Throws when the cipher's length is not a multiple of the block size.
            var block = cipher.AsSpan(off, bs).ToArray();
            var plain = DecryptBlock(block);
            for (var i = 0; i < bs; i++) output[off + i] = (byte)(plain[i] ^ prev[i]);
            prev = block;
        }
        var pad = output[^1];
        // The range test comes first, so the slice stays within the last block.
        if (pad < 1 || pad > bs || output[^pad..].Any(b => b != pad)) throw new InvalidOperationException("bad padding");
        return output[..^pad];
    }

    private void AddRoundKey(byte[] s, int round)
    {
        for (var c = 0; c < _nb; c++)
        {
            var k = _w[round * _nb + c];
            s[4 * c] ^= (byte)(k >> 24);
            s[4 * c + 1] ^= (byte)(k >> 16);
            s[4 * c + 2] ^= (byte)(k >> 8);
            s[4 * c + 3] ^= (byte)k;
        }
    }

    private void ShiftRows(byte[] s, bool inverse)
    {
        // Row offsets of the definition: 1, 2, 3 for blocks up to 192 bits; 1, 3, 4 for 256 bits.
        int[] offsets = _nb == 8 ? new[] { 0, 1, 3, 4 } : new[] { 0, 1, 2, 3 };
        // Rows are read from the copy, since s is overwritten during the move.
        var copy = (byte[])s.Clone();
        for (var r = 1; r < 4; r++)
            for (var c = 0; c < _nb; c++)
            {
                // Adding _nb keeps the index from going negative: column 0 with offset 1 of 4
                // reads column 3.
                var from = inverse ? (c - offsets[r] + _nb) % _nb : (c + offsets[r]) % _nb;
                s[4 * c + r] = copy[4 * from + r];
            }
    }

    private void MixColumns(byte[] s, bool inverse)
    {
        byte[] m = inverse ? new byte[] { 14, 11, 13, 9 } : new byte[] { 2, 3, 1, 1 };
        for (var c = 0; c < _nb; c++)
        {
            // All four new bytes need the old column, hence the copy.
            var col = s.AsSpan(4 * c, 4).ToArray();
            for (var r = 0; r < 4; r++)
                s[4 * c + r] = (byte)(Mul(m[0], col[r]) ^ Mul(m[1], col[(r + 1) % 4]) ^ Mul(m[2], col[(r + 2) % 4]) ^ Mul(m[3], col[(r + 3) % 4]));
        }
    }

    private static uint SubWord(uint w) =>
        (uint)(Sbox[w >> 24] << 24 | Sbox[(w >> 16) & 0xFF] << 16 | Sbox[(w >> 8) & 0xFF] << 8 | Sbox[w & 0xFF]);

    /// <summary>
    /// Multiplies in GF(2^8) by shifting and adding, reducing with 0x1B when the top bit falls out.
    /// Mul(2, 0x80) doubles 2 seven times and gives 0x1B.
    /// </summary>
    private static byte Mul(byte a, byte b)
    {
        byte p = 0;
        for (var i = 0; i < 8; i++)
        {
            if ((b & 1) != 0) p ^= a;
            var hi = (a & 0x80) != 0;
            a <<= 1;
            if (hi) a ^= 0x1B;
            b >>= 1;
        }
        return p;
    }

    private static byte Inverse(byte a)
    {
        // a^254 is the inverse in GF(2^8).
        byte result = 1, power = a;
        // Square and multiply over the bits of 254: bit 0 is clear, so the product takes the
        // powers 2, 4, 8 up to 128.
        for (var e = 254; e > 0; e >>= 1)
        {
            if ((e & 1) != 0) result = Mul(result, power);
            power = Mul(power, power);
        }
        return result;
    }
}
