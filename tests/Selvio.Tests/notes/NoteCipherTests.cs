/*
 * Pins down the stored form of enciphered notes and chats: a four-byte length, a 32-byte vector,
 * then padded 32-byte blocks. The product cipher is checked against ReferenceRijndael, itself
 * checked first against a known AES vector, so a mistake shared by encrypting and decrypting would
 * still show. EncryptHelper reads its key from a static field, which the constructor sets before
 * each test and Dispose puts back. Further tests fix how empty values, a missing key, damaged data
 * and wrong arguments are answered.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QOV;

namespace SelvioTests.notes;

public class NoteCipherTests : IDisposable
{
    /// <summary>
    /// Multiplication binds tighter than the exclusive or, so the 32 bytes start 0xA0, 0xA7, 0xAE.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(0xA0 ^ i * 7)).ToArray();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the earlier key before
    /// it is overwritten.
    /// </summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;

    public NoteCipherTests() => InitializationManager._clientNotePassword = Key;

    /// <summary>The login's note key again: left on this key, or on none, a later test's chat and notes were not stored.</summary>
    public void Dispose() => InitializationManager._clientNotePassword = _notePassword;

    private static ClientNoteEncrypt Cipher => EncryptHelper.crypto;

    /// <summary>
    /// With a 16-byte block Rijndael is AES, so a known vector can vouch for the reference code.
    /// The other tests use it with a 32-byte block.
    /// </summary>
    [Fact]
    public void Reference_cipher_gives_the_published_aes256_vector()
    {
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        var reference = new ReferenceRijndael(key, 16);
        var cipher = reference.EncryptBlock(Convert.FromHexString("00112233445566778899aabbccddeeff"));
        Assert.Equal("8ea2b7ca516745bfeafc49904b496089", Convert.ToHexString(cipher).ToLowerInvariant());
        Assert.Equal("00112233445566778899aabbccddeeff", Convert.ToHexString(reference.DecryptBlock(cipher)).ToLowerInvariant());
    }

    /// <summary>
    /// Padding is added even when the data already fills its blocks. 31 bytes fit one block, giving
    /// 4 + 32 + 32 = 68, while 32 bytes need a second one, giving 100.
    /// </summary>
    [Theory]
    [InlineData(1, 68)]
    [InlineData(31, 68)]
    [InlineData(32, 100)]
    [InlineData(33, 100)]
    [InlineData(100, 164)]
    [InlineData(8192, 36 + 32 * 257)]
    [InlineData(100_000, 36 + 32 * (100_000 / 32 + 1))]
    public void Layout_is_length_vector_and_whole_blocks(int n, int expected)
    {
        var plain = RandomNumberGenerator.GetBytes(n);
        var stored = Cipher.EncryptAES(plain, Key);
        Assert.Equal(expected, stored.Length);
        Assert.Equal(36 + 32 * (n / 32 + 1), stored.Length);
        // The prefix is the vector's length as a little-endian integer, not the length of the
        // data.
        Assert.Equal(new byte[] { 32, 0, 0, 0 }, stored[..4]);
        Assert.Equal(plain, Cipher.DecryptAES(stored, Key));
    }

    /// <summary>
    /// Sizes follow from two bytes per character. "x" is 2 bytes, so 68 stored bytes and 92 Base64
    /// characters; sixteen characters are 32 bytes, which spill into a second block, so 100 bytes
    /// and 136 characters.
    /// </summary>
    [Theory]
    [InlineData("x", 92)]
    [InlineData("0123456789abcdef", 136)]
    public void Text_form_is_base64_of_the_utf16_layout(string text, int base64Length)
    {
        var stored = EncryptHelper.EncryptString(text)!;
        Assert.Equal(base64Length, stored.Length);
        var layout = Convert.FromBase64String(stored);
        var plain = ReferenceDecrypt(layout, Key);
        Assert.Equal(Encoding.Unicode.GetBytes(text), plain);
        Assert.Equal(text, EncryptHelper.DecryptString(stored));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(32)]
    [InlineData(9000)]
    public void Independent_rijndael256_and_ours_read_each_other(int n)
    {
        var plain = RandomNumberGenerator.GetBytes(n);
        var iv = RandomNumberGenerator.GetBytes(32);
        // The first 36 bytes are left blank here; the next two statements put the length and the
        // vector into them.
        var layout = new byte[4 + 32].Concat(new ReferenceRijndael(Key, 32).EncryptCbc(plain, iv)).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(layout, 32);
        iv.CopyTo(layout, 4);
        Assert.Equal(plain, Cipher.DecryptAES(layout, Key));

        // Zero bytes can be deciphered but not enciphered, since EncryptAES rejects an empty
        // array, so this direction is skipped for n = 0.
        if (n > 0) Assert.Equal(plain, ReferenceDecrypt(Cipher.EncryptAES(plain, Key), Key));
    }

    /// <summary>
    /// Equal texts do not give equal stored values, so stored texts cannot be compared to find out
    /// whether two notes match.
    /// </summary>
    [Fact]
    public void Same_text_twice_gives_two_stored_texts_that_both_decipher()
    {
        var a = EncryptHelper.EncryptString("same note");
        var b = EncryptHelper.EncryptString("same note");
        Assert.NotEqual(a, b);
        Assert.Equal("same note", EncryptHelper.DecryptString(a));
        Assert.Equal("same note", EncryptHelper.DecryptString(b));
    }

    [Fact]
    public void Chat_key_is_the_note_key_with_the_session_id_over_its_first_eight_bytes()
    {
        const long sessionId = 0x0102030405060708;
        var stored = EncryptHelper.EncryptChatString("{\"chat\":[\"hi\"]}", sessionId);

        var chatKey = (byte[])Key.Clone();
        var idBytes = new byte[] { 0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01 };
        // The session id is laid out low byte first and combined by exclusive or, not copied over
        // the key: the first byte becomes 0xA0 ^ 0x08 = 0xA8. Changing the byte order would make
        // stored chats unreadable.
        for (var i = 0; i < 8; i++) chatKey[i] ^= idBytes[i];
        Assert.Equal(Key[8..], chatKey[8..]);

        Assert.Equal(Encoding.Unicode.GetBytes("{\"chat\":[\"hi\"]}"), ReferenceDecrypt(Convert.FromBase64String(stored), chatKey));
        Assert.Equal("{\"chat\":[\"hi\"]}", EncryptHelper.DecryptChatString(stored, sessionId));
        // The note key itself does not read it.
        Assert.ThrowsAny<Exception>(() => ReferenceDecrypt(Convert.FromBase64String(stored), Key));
    }

    /// <summary>
    /// Null and empty are kept apart for notes: each comes back as it went in. Chats differ by
    /// direction: an empty text or a session id of 0 gives an empty string when enciphering but
    /// null when deciphering.
    /// </summary>
    [Fact]
    public void Empty_values_pass_through_unchanged()
    {
        Assert.Null(EncryptHelper.EncryptString(null));
        Assert.Equal("", EncryptHelper.EncryptString(""));
        Assert.Equal("", EncryptHelper.DecryptString(""));
        Assert.Null(EncryptHelper.DecryptString_ASCII(null));
        Assert.Null(EncryptHelper.EncryptBytes(null));
        Assert.Empty(EncryptHelper.DecryptBytes(Array.Empty<byte>())!);
        Assert.Equal("", EncryptHelper.EncryptChatString("", 7));
        Assert.Equal("", EncryptHelper.EncryptChatString("text", 0));
        Assert.Null(EncryptHelper.DecryptChatString("", 7));
        // A real stored chat with session id 0 yields null instead of an exception.
        Assert.Null(EncryptHelper.DecryptChatString(EncryptHelper.EncryptChatString("text", 7), 0));
    }

    [Fact]
    public void Without_the_note_key_only_empty_values_pass()
    {
        InitializationManager._clientNotePassword = null;
        Assert.Equal("", EncryptHelper.EncryptString(""));
        // A key not loaded yet is told apart from damage: the rows that fail to decipher for want of it stay.
        Assert.Throws<NoteKeyMissingException>(() => EncryptHelper.EncryptString("x"));
        // "x" is not valid Base64 either, so this also shows that the missing key is reported
        // before the text is decoded.
        Assert.Throws<NoteKeyMissingException>(() => EncryptHelper.DecryptString("x"));
        Assert.Throws<NoteKeyMissingException>(() => EncryptHelper.EncryptChatString("x", 3));
    }

    /// <summary>
    /// Test data is built in a static method, apart from the constructor that installs the key, so
    /// the key is passed in explicitly.
    /// </summary>
    public static TheoryData<byte[], string> DamagedValues()
    {
        // 40 bytes take two blocks, so the intact value is 36 + 64 = 100 bytes long. The variants
        // below are clones or slices, each differing from it in one respect.
        var good = Cipher.EncryptAES(new byte[40], Key);
        var shortIv = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(shortIv, 16);
        var hugeLength = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(hugeLength, int.MaxValue);
        var negative = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(negative, -1);
        const string prefix = "[DecryptAES] Decryption failed! Exception: ";
        // The cases go through the layout in order. Three bytes cannot hold the length; 20 bytes
        // leave 16 where 32 are announced; a length of 16 leaves a vector of the wrong size;
        // dropping the last byte leaves 63, not whole blocks; 36 bytes are a header with no block
        // after it.
        return new TheoryData<byte[], string>
        {
            { new byte[] { 32, 0, 0 }, prefix + "[Encrypting.ReadByteArray.Length] Could not read byte array to extract length" },
            { good[..20], prefix + "[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data" },
            { hugeLength, prefix + "[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data" },
            { negative, prefix + "[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data" },
            { shortIv, prefix },
            { good[..^1], prefix + "CryptoStream read failed: " },
            { good[..36], prefix + "CryptoStream read failed: " },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Damaged_values_fail_with_the_stated_messages(byte[] stored, string messageStart)
    {
        var e = Assert.ThrowsAny<Exception>(() => Cipher.DecryptAES(stored, Key));
        // Only the start is compared, because several messages go on with text from the underlying
        // exception.
        Assert.StartsWith(messageStart, e.Message);
    }

    /// <summary>
    /// The layout carries no checksum, so a wrong key normally shows up as bad padding. Now and
    /// then the garbled padding looks valid and wrong bytes come back, so both outcomes are
    /// accepted. One flipped key bit is enough.
    /// </summary>
    [Fact]
    public void Another_key_fails_with_the_read_message_or_yields_other_bytes()
    {
        var stored = Cipher.EncryptAES(Encoding.UTF8.GetBytes("a chat of another session"), Key);
        var other = (byte[])Key.Clone();
        other[0] ^= 1;
        try
        {
            Assert.NotEqual("a chat of another session", Encoding.UTF8.GetString(Cipher.DecryptAES(stored, other)));
        }
        catch (CryptographicException e)
        {
            Assert.StartsWith("[DecryptAES] Decryption failed! Exception: CryptoStream read failed: ", e.Message);
        }
    }

    [Fact]
    public void Argument_errors_name_the_argument()
    {
        // An empty array is reported with the same exception type as null.
        Assert.Equal("dataToEncrypt", Assert.Throws<ArgumentNullException>(() => Cipher.EncryptAES(Array.Empty<byte>(), Key)).ParamName);
        Assert.Equal("dataToDecrypt", Assert.Throws<ArgumentNullException>(() => Cipher.DecryptAES(null, Key)).ParamName);
        Assert.Equal("stringToEncrypt", Assert.Throws<ArgumentNullException>(() => Cipher.EncryptStringAES("", Key)).ParamName);
        Assert.Equal("stringToDecrypt", Assert.Throws<ArgumentNullException>(() => Cipher.DecryptStringAES_ASCII(null, Key)).ParamName);
        // The whole message can be compared because no parameter name is attached; .NET would
        // otherwise append it to Message.
        Assert.Equal("Invalid sharedSecret", Assert.Throws<ArgumentException>(() => Cipher.EncryptAES(new byte[1], Array.Empty<byte>())).Message);
        // Broken Base64 surfaces as a plain FormatException, without the "[DecryptAES]" prefix
        // that damaged bytes get.
        Assert.Throws<FormatException>(() => Cipher.DecryptStringAES("not base64!", Key));
    }

    [Fact]
    public void Legacy_single_byte_read_sees_utf16_units_as_two_characters()
    {
        // "ab" is stored as the bytes 61 00 62 00, so reading one character per byte gives four
        // characters, with a null after each letter.
        Assert.Equal("a\0b\0", EncryptHelper.DecryptString_ASCII(EncryptHelper.EncryptString("ab")));
        // 0xE9 lies above the ASCII range and therefore reads back as a question mark.
        var legacy = Convert.ToBase64String(Cipher.EncryptAES(new byte[] { (byte)'o', (byte)'k', 0xE9 }, Key));
        Assert.Equal("ok?", EncryptHelper.DecryptString_ASCII(legacy));
    }

    /// <summary>
    /// Splits the layout by fixed offsets: bytes 4 to 35 are the vector, the rest is cipher text.
    /// The length is asserted first because those offsets hold only for a 32-byte vector.
    /// </summary>
    private static byte[] ReferenceDecrypt(byte[] layout, byte[] key)
    {
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(layout));
        return new ReferenceRijndael(key, 32).DecryptCbc(layout[36..], layout[4..36]);
    }
}
