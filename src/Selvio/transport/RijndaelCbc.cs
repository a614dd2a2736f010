using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace QOV;

/// <summary>
/// The cipher of the stored records and the notes database: Rijndael with a 256-bit block in CBC mode with
/// PKCS#7 padding. The block is Rijndael's, not AES's 128 bits, so .NET's Aes cannot stand in.
/// </summary>
internal static class RijndaelCbc
{
    public const int BlockBitSize = 256;

    public static IBufferedCipher Create(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockBitSize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
