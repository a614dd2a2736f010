/*
 * Encrypts and decrypts byte arrays and strings under a key the caller passes on each call; the
 * class itself holds no state. The string methods wrap the byte methods, turning text into UTF-16
 * bytes and the result into Base64. Null or empty input is refused with an argument exception,
 * while failures inside the cipher surface as CryptographicException. Decryption first uses
 * ReadByteArray to take the vector off the front and treats all that follows as cipher text.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace QOV;

/// <summary>
/// The at-rest cipher of the notes database: Rijndael with a 256-bit key and a 256-bit block, CBC, PKCS#7,
/// a fresh vector per value. Stored layout: int32 vector length (little-endian, 32), the vector, the cipher
/// text. The block size is part of the stored format: a 128-bit-block cipher cannot read these values.
/// </summary>
public sealed class ClientNoteEncrypt
{
    public const int keyBitSize = 256;
    public const int keyByteSize = 32;
    public const int blockBitSize = 256;
    /// <summary>
    /// Only sets how much DecryptAES feeds to the cipher at a time; it is no part of the stored
    /// format.
    /// </summary>
    public const int readChunkSize = 8192;

    /// <summary>
    /// 256 / 8 = 32 bytes, the length of every vector written here.
    /// </summary>
    private const int BlockByteSize = blockBitSize / 8;

    /// <summary>
    /// Padding always adds 1 to 32 bytes: 10 bytes of input give 4 + 32 + 32 = 68, and 32 bytes
    /// give 4 + 32 + 64 = 100.
    /// </summary>
    public byte[] EncryptAES(byte[]? dataToEncrypt, byte[]? sharedSecret)
    {
        if (dataToEncrypt == null || dataToEncrypt.Length == 0) throw new ArgumentNullException(nameof(dataToEncrypt));
        if (sharedSecret == null || sharedSecret.Length == 0) throw new ArgumentException("Invalid sharedSecret");
        try
        {
            // Because of the new vector, equal inputs give different outputs, so stored values can
            // only be compared after decryption.
            var iv = RandomNumberGenerator.GetBytes(BlockByteSize);
            var cipher = RijndaelCbc.Create(true, sharedSecret, iv);
            var output = new byte[4 + iv.Length + cipher.GetOutputSize(dataToEncrypt.Length)];
            BinaryPrimitives.WriteInt32LittleEndian(output, iv.Length);
            iv.CopyTo(output, 4);
            var offset = 4 + iv.Length;
            // ProcessBytes may hold back an incomplete block and DoFinal pads and writes it, so
            // each call must continue at the offset the one before reached.
            offset += cipher.ProcessBytes(dataToEncrypt, 0, dataToEncrypt.Length, output, offset);
            offset += cipher.DoFinal(output, offset);
            return offset == output.Length ? output : output.AsSpan(0, offset).ToArray();
        }
        catch (Exception e)
        {
            throw new CryptographicException("[EncryptAES] Encryption failed! Exception: " + e.Message, e);
        }
    }

    public byte[] DecryptAES(byte[]? dataToDecrypt, byte[]? sharedSecret)
    {
        if (dataToDecrypt == null || dataToDecrypt.Length == 0) throw new ArgumentNullException(nameof(dataToDecrypt));
        if (sharedSecret == null || sharedSecret.Length == 0) throw new ArgumentException("Invalid sharedSecret");
        try
        {
            using var input = new MemoryStream(dataToDecrypt, writable: false);
            // Leaves the stream at the first byte of cipher text, which the count of remaining
            // bytes below relies on.
            var iv = ReadByteArray(input);
            var cipher = RijndaelCbc.Create(false, sharedSecret, iv);
            var remaining = (int)(input.Length - input.Position);
            var output = new byte[cipher.GetOutputSize(remaining)];
            var written = 0;
            var chunk = new byte[readChunkSize];
            try
            {
                int read;
                while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
                    written += cipher.ProcessBytes(chunk, 0, read, output, written);
                // Checks and strips the padding, so it fails on a truncated text. The plain text
                // is shorter than the cipher text, which is why the buffer is cut to the written
                // length afterwards.
                written += cipher.DoFinal(output, written);
            }
            catch (Exception e)
            {
                // Wrapped once more by the outer catch, so the underlying cause sits two levels
                // down in InnerException.
                throw new CryptographicException("CryptoStream read failed: " + e.Message, e);
            }
            return written == output.Length ? output : output.AsSpan(0, written).ToArray();
        }
        catch (Exception e)
        {
            throw new CryptographicException("[DecryptAES] Decryption failed! Exception: " + e.Message, e);
        }
    }

    /// <summary>
    /// "ab" becomes 4 bytes of UTF-16, 68 bytes encrypted and 92 characters of Base64.
    /// </summary>
    public string EncryptStringAES(string? stringToEncrypt, byte[]? sharedSecret)
    {
        if (string.IsNullOrEmpty(stringToEncrypt)) throw new ArgumentNullException(nameof(stringToEncrypt));
        return Convert.ToBase64String(EncryptAES(Encoding.Unicode.GetBytes(stringToEncrypt), sharedSecret));
    }

    /// <summary>
    /// Base64 is decoded before DecryptAES is entered, so malformed text raises FormatException and
    /// not CryptographicException.
    /// </summary>
    public string DecryptStringAES(string? stringToDecrypt, byte[]? sharedSecret)
    {
        if (string.IsNullOrEmpty(stringToDecrypt)) throw new ArgumentNullException(nameof(stringToDecrypt));
        return Encoding.Unicode.GetString(DecryptAES(Convert.FromBase64String(stringToDecrypt), sharedSecret));
    }

    /// <summary>Reads the single-byte text form that files before the current layout hold.</summary>
    public string DecryptStringAES_ASCII(string? stringToDecrypt, byte[]? sharedSecret)
    {
        if (string.IsNullOrEmpty(stringToDecrypt)) throw new ArgumentNullException(nameof(stringToDecrypt));
        // One byte per character, and bytes above 127 come out as question marks. The two readers
        // are not interchangeable: UTF-16 decoding would join two of these bytes into one wrong
        // character.
        return Encoding.ASCII.GetString(DecryptAES(Convert.FromBase64String(stringToDecrypt), sharedSecret));
    }

    /// <summary>An int32 length (little-endian) followed by that many bytes.</summary>
    public static byte[] ReadByteArray(Stream inputStream)
    {
        Span<byte> lengthBytes = stackalloc byte[4];
        // A single Read may return fewer bytes than asked for; ReadAtLeast repeats until it has
        // four or the stream ends.
        if (inputStream.ReadAtLeast(lengthBytes, 4, throwOnEndOfStream: false) != 4)
            throw new SystemException("[Encrypting.ReadByteArray.Length] Could not read byte array to extract length");
        // The check that follows needs a stream that supports Length and Position. A length of 0
        // passes it and yields an empty array.
        var length = BinaryPrimitives.ReadInt32LittleEndian(lengthBytes);
        // A stated length beyond what is stored is damage, not a reason to allocate it.
        if (length < 0 || length > inputStream.Length - inputStream.Position)
            throw new SystemException("[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data");
        var buffer = new byte[length];
        if (inputStream.ReadAtLeast(buffer, length, throwOnEndOfStream: false) != length)
            throw new SystemException("[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data");
        return buffer;
    }
}
