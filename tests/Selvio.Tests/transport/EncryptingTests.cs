/*
 * Fixes the byte layout and the failure behaviour of Encrypting. A container is a four-byte salt
 * length, the salt, a four-byte vector length, the vector and then CBC ciphertext in 32-byte
 * blocks. A hand-written reference seals and opens the same layout, so each direction is checked
 * against separate code. The coroutine forms are stepped to their end first, and the result or
 * failure is then fetched by a separate call, which also lets the next job start.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using QOV;

namespace SelvioTests.transport;

public sealed class EncryptingTests
{
    private const string Secret = "device-4711";

    /// <summary>
    /// The container built by hand: PBKDF2-HMAC-SHA1 and CBC over the bare Rijndael block function,
    /// so the code under test is checked against something that shares none of its plumbing.
    /// </summary>
    private static class ReferenceRijndael256
    {
        /// <summary>
        /// Salt, the 3333 rounds and the 256-bit size must equal those of Encrypting, or neither
        /// side can open the other's containers.
        /// </summary>
        private static byte[] Key(string secret, byte[] salt)
        {
            var generator = new Pkcs5S2ParametersGenerator(new Sha1Digest());
            generator.Init(Encoding.UTF8.GetBytes(secret), salt, 3333);
            return ((KeyParameter)generator.GenerateDerivedMacParameters(256)).GetKey();
        }

        /// <summary>
        /// Pads, writes the two length-prefixed fields and chains the blocks by hand. Salt and
        /// vector come from the caller, so the same input gives the same container on every run.
        /// </summary>
        public static byte[] Seal(byte[] plain, string secret, byte[] salt, byte[] iv)
        {
            // The 256 is the block size in bits, not the key size. AES proper has 128-bit blocks,
            // so a standard AES engine could not read this format.
            var engine = new RijndaelEngine(256);
            engine.Init(true, new KeyParameter(Key(secret, salt)));
            // The pad is 1 to 32 and never 0: 40 bytes get 24 more, while 32 bytes get a whole
            // extra block, so the last byte can always be read as the pad count.
            int pad = 32 - plain.Length % 32;
            byte[] padded = plain.Concat(Enumerable.Repeat((byte)pad, pad)).ToArray();
            var output = new List<byte>();
            output.AddRange(BitConverter.GetBytes(salt.Length));
            output.AddRange(salt);
            output.AddRange(BitConverter.GetBytes(iv.Length));
            output.AddRange(iv);
            // Copied because the loop overwrites chain; using iv itself would change the shared
            // FixedIv for later tests.
            byte[] chain = iv.ToArray();
            var block = new byte[32];
            for (int i = 0; i < padded.Length; i += 32)
            {
                // CBC: the plain block is mixed into the previous ciphertext (the vector at
                // first), the result is encrypted, and that output becomes the chain for the next
                // block.
                for (int j = 0; j < 32; j++)
                    chain[j] ^= padded[i + j];
                engine.ProcessBlock(chain, 0, block, 0);
                block.CopyTo(chain, 0);
                output.AddRange(block);
            }
            return output.ToArray();
        }

        /// <summary>
        /// Reads at fixed offsets and ignores the length fields, so it fits only an 8-byte salt (4
        /// to 12) and a 32-byte vector (16 to 48), with ciphertext from 48 on.
        /// </summary>
        public static byte[] Open(byte[] container, string secret)
        {
            byte[] salt = container[4..12];
            byte[] chain = container[16..48];
            var engine = new RijndaelEngine(256);
            engine.Init(false, new KeyParameter(Key(secret, salt)));
            var plain = new List<byte>();
            var block = new byte[32];
            for (int i = 48; i < container.Length; i += 32)
            {
                engine.ProcessBlock(container, i, block, 0);
                for (int j = 0; j < 32; j++)
                    block[j] ^= chain[j];
                // Replaced only after the XOR above, which still needs the previous ciphertext
                // block.
                chain = container[i..(i + 32)];
                plain.AddRange(block);
            }
            // The last byte is the pad count. It is trusted without a check, so a wrong key gives
            // garbage here and not an error.
            return plain.Take(plain.Count - plain[^1]).ToArray();
        }
    }

    private static readonly byte[] FixedSalt = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly byte[] FixedIv = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The header takes 4 + 8 + 4 + 32 = 48 bytes. 31 bytes pad to 32, giving 80; 32 pad to 64,
    /// giving 112; 100,000 is exactly 3,125 blocks and so gains a full block of padding.
    /// </summary>
    [Theory]
    [InlineData(1, 80)]
    [InlineData(31, 80)]
    [InlineData(32, 112)]
    [InlineData(33, 112)]
    [InlineData(100_000, 100_032 + 48)]
    public void The_container_is_salt_vector_and_whole_blocks(int plainLength, int containerLength)
    {
        byte[] container = new Encrypting().EncryptAES(new byte[plainLength], Secret);

        Assert.Equal(containerLength, container.Length);
        Assert.Equal(new byte[] { 8, 0, 0, 0 }, container[0..4]);
        Assert.Equal(new byte[] { 32, 0, 0, 0 }, container[12..16]);
    }

    [Fact]
    public void Containers_interoperate_with_an_independent_rijndael_256()
    {
        // Longer than one 32-byte block, so the chaining between blocks is tested as well as the
        // key and the padding.
        byte[] plain = Encoding.UTF8.GetBytes("settings of a device that travel as a whole, 64+ bytes long.");

        byte[] theirs = ReferenceRijndael256.Seal(plain, Secret, FixedSalt, FixedIv);
        Assert.Equal(plain, new Encrypting().DecryptAES(theirs, Secret));

        byte[] ours = new Encrypting().EncryptAES(plain, Secret);
        Assert.Equal(plain, ReferenceRijndael256.Open(ours, Secret));
    }

    [Fact]
    public void Each_encryption_draws_a_fresh_salt_and_vector()
    {
        var encrypting = new Encrypting();
        byte[] data = [1, 2, 3];

        byte[] first = encrypting.EncryptAES(data, Secret);
        byte[] second = encrypting.EncryptAES(data, Secret);

        // Bytes 4 to 12 are the salt and 16 to 48 the vector. Both must differ between the runs,
        // yet each container still opens, because it carries its own values.
        Assert.NotEqual(first[4..12], second[4..12]);
        Assert.NotEqual(first[16..48], second[16..48]);
        Assert.Equal(data, encrypting.DecryptAES(first, Secret));
        Assert.Equal(data, encrypting.DecryptAES(second, Secret));
    }

    [Fact]
    public void Another_pass_phrase_fails_in_the_padding_check()
    {
        // The fixed salt and vector make the garbage from the wrong key the same on every run.
        // With random ones, roughly one run in 256 would end in a byte of 1 and pass as valid
        // padding.
        byte[] container = ReferenceRijndael256.Seal(new byte[40], Secret, FixedSalt, FixedIv);

        var error = Assert.Throws<CryptographicException>(() => new Encrypting().DecryptAES(container, "device-4712"));
        Assert.StartsWith("[DecryptAES] Decryption failed! Exception: CryptoStream read failed: ", error.Message);
    }

    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            // One padded block, 80 bytes in all, which the cases below cut or alter. Lengths are
            // little-endian, so FF FF FF FF reads as -1 and FF FF FF 7F as 2,147,483,647. Cutting
            // at 12 leaves only the salt field, and at 48 only the header.
            byte[] good = ReferenceRijndael256.Seal([1], Secret, FixedSalt, FixedIv);
            return new()
            {
                { "shorter than a length", [1, 2], "[Encrypting.ReadByteArray.Length]" },
                { "salt longer than the data", [100, 0, 0, 0, 1, 2, 3], "[Encrypting.ReadByteArray.Data]" },
                { "negative salt length", [0xFF, 0xFF, 0xFF, 0xFF, 1], "[Encrypting.ReadByteArray.Data]" },
                { "huge salt length", [0xFF, 0xFF, 0xFF, 0x7F, 1], "[Encrypting.ReadByteArray.Data]" },
                { "vector missing", good[..12], "[Encrypting.ReadByteArray.Length]" },
                { "vector of a 128-bit block", [.. good[..12], 16, 0, 0, 0, .. good[16..32], .. good[48..]], "[DecryptAES] Decryption failed!" },
                { "ciphertext cut mid-block", good[..^1], "CryptoStream read failed: " },
                { "no ciphertext", good[..48], "CryptoStream read failed: " },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_containers_fail_with_a_decryption_error(string name, byte[] container, string contains)
    {
        var error = Assert.Throws<CryptographicException>(() => new Encrypting().DecryptAES(container, Secret));
        // Every case shares this outer prefix; the expected fragment then tells which stage
        // failed, reading a length, reading its data or decrypting.
        Assert.StartsWith("[DecryptAES] Decryption failed! Exception: ", error.Message);
        Assert.True(error.Message.Contains(contains, StringComparison.Ordinal), name + ": " + error.Message);
    }

    [Fact]
    public void Empty_input_or_pass_phrase_is_refused_before_any_work()
    {
        var encrypting = new Encrypting();

        // Empty counts as missing: an empty array or string gives the same ArgumentNullException
        // as null, and ParamName tells which argument was refused.
        Assert.Equal("dataToEncrypt", Assert.Throws<ArgumentNullException>(() => encrypting.EncryptAES([], Secret)).ParamName);
        Assert.Equal("sharedSecret", Assert.Throws<ArgumentNullException>(() => encrypting.EncryptAES([1], "")).ParamName);
        Assert.Equal("dataToDecrypt", Assert.Throws<ArgumentNullException>(() => encrypting.DecryptAES(null!, Secret)).ParamName);
        Assert.Equal("sharedSecret", Assert.Throws<ArgumentNullException>(() => encrypting.DecryptAES([1], null!)).ParamName);
        Assert.Equal("stringToEncrypt", Assert.Throws<ArgumentNullException>(() => encrypting.EncryptStringAES("", Secret)).ParamName);
        // Nothing steps the returned routine, so the check must run in the call itself; in an
        // iterator body it would wait for the first MoveNext.
        Assert.Equal("stringToDecrypt", Assert.Throws<ArgumentNullException>(() => encrypting.DecryptStringAES_NonBlocking("", Secret)).ParamName);
    }

    [Fact]
    public void The_text_forms_carry_the_container_as_base64()
    {
        var encrypting = new Encrypting();

        string sealedText = encrypting.EncryptStringAES("{\"deviceId\":\"7\"}", Secret);

        // The JSON is 16 bytes, padded to one 32-byte block after the 48-byte header.
        Assert.Equal(80, Convert.FromBase64String(sealedText).Length);
        Assert.Equal("{\"deviceId\":\"7\"}", encrypting.DecryptStringAES(sealedText, Secret));
        Assert.Throws<FormatException>(() => encrypting.DecryptStringAES("not base64!", Secret));
    }

    /// <summary>
    /// Steps a routine without pausing until MoveNext returns false, and fails if it does not end
    /// within the waiting limit. It does not collect the result; the caller must.
    /// </summary>
    private static void Pump(IEnumerator routine)
    {
        Assert.True(Waiting.Until(() => !routine.MoveNext(), every: TimeSpan.Zero), "routine did not end");
    }

    [Fact]
    public void A_second_job_waits_until_the_first_result_is_collected()
    {
        var encrypting = new Encrypting();
        Pump(encrypting.EncryptAES_NonBlocking([1], Secret));

        IEnumerator second = encrypting.EncryptStringAES_NonBlocking("two", Secret);
        for (int frame = 0; frame < 20; frame++)
            Assert.True(second.MoveNext());
        // The second routine is still waiting although no encoding thread is busy, so it is the
        // uncollected first result that holds it back.
        Assert.False(encrypting.encodeThreadBusy);

        // Must come before the second Pump, which would otherwise wait for a slot that is not
        // released.
        byte[] first = encrypting.GetResultsEncryptAES_NonBlocking()!;
        Pump(second);

        Assert.Equal(new byte[] { 1 }, encrypting.DecryptAES(first, Secret));
        Assert.Equal("two", encrypting.DecryptStringAES(encrypting.GetResultsEncryptStringAES_NonBlocking(), Secret));
    }

    [Fact]
    public void Thread_pool_decryption_hands_over_results_and_failures_on_collection()
    {
        var encrypting = new Encrypting();
        string sealedText = encrypting.EncryptStringAES("hello", Secret);

        Pump(encrypting.DecryptStringAES_NonBlocking(sealedText, Secret));
        Assert.Equal("hello", encrypting.GetResultsDecryptStringAES_NonBlocking());

        // The pump ends normally even though the job failed; the exception comes out only when the
        // result is collected.
        Pump(encrypting.DecryptAES_NonBlocking([1, 2], Secret));
        var failed = Assert.Throws<CryptographicException>(() => encrypting.GetResultsDecryptAES_NonBlocking());
        Assert.StartsWith("[DecryptAES] Decryption failed! Exception: ", failed.Message);

        Pump(encrypting.DecryptStringAES_NonBlocking("%%%", Secret));
        // Bad base64 arrives here as a CryptographicException, unlike the blocking form, which
        // lets the FormatException through.
        Assert.Throws<CryptographicException>(() => encrypting.GetResultsDecryptStringAES_NonBlocking());
    }
}
