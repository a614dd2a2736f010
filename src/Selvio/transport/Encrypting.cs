/*
 * Turns a pass phrase and a byte array or string into a self-contained encrypted record and back,
 * either directly or as a background job. The direct methods derive a key, run the cipher and
 * return the result. The `_NonBlocking` methods return an enumerator that the caller must step
 * until it ends; it queues the same work on the thread pool, and the matching `GetResults` method
 * then hands over the bytes or throws the job's error. Encryption and decryption each have one
 * slot of busy flag, read flag, result and error, so one job of each kind can be in progress at
 * once, while a second of the same kind waits until the first has been collected.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;

namespace QOV
{
    /// <summary>
    /// Encrypts the small records kept on the device under a pass phrase. The container is
    /// [int32 LE salt length][salt][int32 LE IV length][IV][ciphertext]; the key comes from PBKDF2
    /// (HMAC-SHA1) and the cipher is Rijndael with a 256-bit key and a 256-bit block in CBC mode with
    /// PKCS7 padding. The 256-bit block is part of the stored format: AES (128-bit block) cannot read it.
    /// Each call derives its key anew and keeps no key material afterwards.
    /// </summary>
    public class Encrypting
    {
        /// <summary>
        /// Set by the enumerator and cleared by the worker. Being volatile, the clear also
        /// publishes the plain result and error fields written before it, so a thread that sees
        /// false sees them too.
        /// </summary>
        public volatile bool encodeThreadBusy;
        public volatile bool decodeThreadBusy;

        /// <summary>
        /// Starts as true so that the first job does not wait for a collection that will never
        /// come.
        /// </summary>
        public bool decryptResultWasRead = true;
        public byte[]? decryptResult;
        public string? decryptError;

        public bool encryptResultWasRead = true;
        public byte[]? encryptResult;
        public string? encryptError;

        public const int keyBitSize = 256;
        public const int keyByteSize = keyBitSize / 8;
        public const int blockBitSize = 256;
        /// <summary>
        /// The container carries the salt's length, so decryption takes the size from the record
        /// and not from this constant.
        /// </summary>
        public const int saltBitSize = 64;
        public const int saltByteSize = saltBitSize / 8;
        public const int readChunkSize = 8192;

        private const int blockByteSize = blockBitSize / 8;

        /// <summary>
        /// Not stored in the container: a record can be decrypted only with the same count that
        /// encrypted it. Changing the value makes existing records unreadable.
        /// </summary>
        public int keyIterations;

        public Encrypting()
        {
            keyIterations = 3333;
        }

        public byte[] EncryptAES(byte[] dataToEncrypt, string sharedSecret)
        {
            // The argument checks stand outside the try, so bad arguments surface as
            // ArgumentNullException, while later failures arrive as CryptographicException. Empty
            // data is refused like null.
            if (dataToEncrypt == null || dataToEncrypt.Length == 0)
                throw new ArgumentNullException(nameof(dataToEncrypt));
            if (string.IsNullOrEmpty(sharedSecret))
                throw new ArgumentNullException(nameof(sharedSecret));

            byte[]? key = null;
            try
            {
                // A fresh salt and IV for each call make two encryptions of the same data differ,
                // in key as well as in ciphertext.
                byte[] salt = RandomNumberGenerator.GetBytes(saltByteSize);
                key = DeriveKey(sharedSecret, salt);
                byte[] iv = RandomNumberGenerator.GetBytes(blockByteSize);
                IBufferedCipher cipher = RijndaelCbc.Create(forEncryption: true, key, iv);

                // With an 8-byte salt and a 32-byte IV the header is 4 + 8 + 4 + 32 = 48 bytes.
                // 100 bytes of data are padded to 128, giving a record of 176 bytes.
                int headerSize = 4 + salt.Length + 4 + iv.Length;
                var output = new byte[headerSize + cipher.GetOutputSize(dataToEncrypt.Length)];
                BitConverter.TryWriteBytes(output.AsSpan(0, 4), salt.Length);
                salt.CopyTo(output, 4);
                BitConverter.TryWriteBytes(output.AsSpan(4 + salt.Length, 4), iv.Length);
                iv.CopyTo(output, 8 + salt.Length);

                // ProcessBytes returns only the bytes it has written so far; DoFinal must continue
                // right behind them to add the held-back data and the padding.
                int written = cipher.ProcessBytes(dataToEncrypt, 0, dataToEncrypt.Length, output, headerSize);
                written += cipher.DoFinal(output, headerSize + written);
                int total = headerSize + written;
                // GetOutputSize is used as an upper bound, so any unused tail is cut off; trailing
                // zeros would otherwise be read back as ciphertext.
                return total == output.Length ? output : output.AsSpan(0, total).ToArray();
            }
            catch (Exception e)
            {
                throw new CryptographicException("[EncryptAES] Encryption failed! Exception: " + e.Message, e);
            }
            finally
            {
                // Still null when the failure came before the key was derived.
                if (key != null)
                    Array.Clear(key);
            }
        }

        public byte[] DecryptAES(byte[] dataToDecrypt, string sharedSecret)
        {
            if (dataToDecrypt == null || dataToDecrypt.Length == 0)
                throw new ArgumentNullException(nameof(dataToDecrypt));
            if (string.IsNullOrEmpty(sharedSecret))
                throw new ArgumentNullException(nameof(sharedSecret));

            byte[]? key = null;
            try
            {
                using var input = new MemoryStream(dataToDecrypt, writable: false);
                // The reads must follow the container's order, salt before IV, because each one
                // moves the stream to the next field. What remains afterwards is the ciphertext.
                byte[] salt = ReadByteArray(input);
                key = DeriveKey(sharedSecret, salt);
                byte[] iv = ReadByteArray(input);
                IBufferedCipher cipher = RijndaelCbc.Create(forEncryption: false, key, iv);

                // Sized by the remaining ciphertext, which is never shorter than the plaintext, so
                // the stream need not grow.
                var output = new MemoryStream((int)(input.Length - input.Position));
                try
                {
                    var chunk = new byte[readChunkSize];
                    // One block larger than the chunk, because a call can also release data the
                    // cipher held back from the previous chunk.
                    var plain = new byte[readChunkSize + blockByteSize];
                    int n;
                    while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
                        output.Write(plain, 0, cipher.ProcessBytes(chunk, 0, n, plain, 0));
                    // The padding is checked here: a wrong pass phrase almost always fails at this step.
                    output.Write(plain, 0, cipher.DoFinal(plain, 0));
                }
                catch (Exception e)
                {
                    // The outer catch wraps this once more, so the final message contains both
                    // texts.
                    throw new CryptographicException("CryptoStream read failed: " + e.Message, e);
                }
                return output.ToArray();
            }
            catch (Exception e)
            {
                throw new CryptographicException("[DecryptAES] Decryption failed! Exception: " + e.Message, e);
            }
            finally
            {
                if (key != null)
                    Array.Clear(key);
            }
        }

        public string EncryptStringAES(string stringToEncrypt, string sharedSecret)
        {
            if (string.IsNullOrEmpty(stringToEncrypt))
                throw new ArgumentNullException(nameof(stringToEncrypt));
            // The Base64 text is a third longer than the record: 176 bytes become 236 characters.
            return Convert.ToBase64String(EncryptAES(Encoding.ASCII.GetBytes(stringToEncrypt), sharedSecret));
        }

        public string DecryptStringAES(string stringToDecrypt, string sharedSecret)
        {
            if (string.IsNullOrEmpty(stringToDecrypt))
                throw new ArgumentNullException(nameof(stringToDecrypt));
            // Decoding happens before DecryptAES is entered, so malformed Base64 surfaces here as
            // FormatException, not CryptographicException.
            return Encoding.ASCII.GetString(DecryptAES(Convert.FromBase64String(stringToDecrypt), sharedSecret));
        }

        /// <summary>One field of the container: an int32 little-endian length, then that many bytes.</summary>
        public byte[] ReadByteArray(Stream stream)
        {
            Span<byte> head = stackalloc byte[4];
            if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4)
                throw new CryptographicException("[Encrypting.ReadByteArray.Length] Could not read byte array to extract length");
            // A length of zero passes the checks and gives an empty array. A stream that cannot
            // seek skips the comparison with the remaining bytes and is caught by the short read
            // below.
            int length = BitConverter.ToInt32(head);
            // Checked before allocating: the length comes from the file.
            if (length < 0 || (stream.CanSeek && length > stream.Length - stream.Position))
                throw new CryptographicException("[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data");
            var data = new byte[length];
            if (stream.ReadAtLeast(data, length, throwOnEndOfStream: false) < length)
                throw new CryptographicException("[Encrypting.ReadByteArray.Data] Could not read byte array to extract raw data");
            return data;
        }

        /// <summary>
        /// Nothing runs until the enumerator is first stepped. The array is handed to the worker
        /// without a copy, so it must stay unchanged until the job has ended.
        /// </summary>
        public IEnumerator EncryptAES_NonBlocking(byte[] data, string sharedSecret) =>
            RunEncryption(() => data, sharedSecret);

        public IEnumerator EncryptStringAES_NonBlocking(string text, string sharedSecret)
        {
            // This method is not an iterator itself, so an empty text throws at the call and not
            // at the first step.
            if (string.IsNullOrEmpty(text))
                throw new ArgumentNullException("stringToEncrypt");
            return RunEncryption(() => Encoding.ASCII.GetBytes(text), sharedSecret);
        }

        /// <summary>
        /// Call once, after the enumerator has ended. It empties the slot, which lets a waiting job
        /// start; a second call returns null.
        /// </summary>
        public byte[]? GetResultsEncryptAES_NonBlocking()
        {
            string? error = encryptError;
            if (error != null)
            {
                // Collecting the error frees the instance for another job.
                encryptError = null;
                encryptResultWasRead = true;
                throw new CryptographicException(error);
            }
            byte[]? result = encryptResult;
            encryptResult = null;
            encryptResultWasRead = true;
            return result;
        }

        public string GetResultsEncryptStringAES_NonBlocking()
        {
            // Outside the try, so the job's own error keeps its message. Only a null result, when
            // there was nothing to collect, is reported as a conversion failure.
            byte[]? bytes = GetResultsEncryptAES_NonBlocking();
            try
            {
                return Convert.ToBase64String(bytes!);
            }
            catch (Exception e)
            {
                throw new CryptographicException("[GetEncryptStringResult] Convert.ToBase64String: " + e.Message, e);
            }
        }

        public IEnumerator DecryptAES_NonBlocking(byte[] data, string sharedSecret) =>
            RunDecryption(() => data, sharedSecret);

        public IEnumerator DecryptStringAES_NonBlocking(string stringToDecrypt, string sharedSecret)
        {
            if (string.IsNullOrEmpty(stringToDecrypt))
                throw new ArgumentNullException(nameof(stringToDecrypt));
            // The decoding is deferred into the job's preparation, so malformed Base64 is reported
            // by the collector as CryptographicException.
            return RunDecryption(() => Convert.FromBase64String(stringToDecrypt), sharedSecret);
        }

        /// <summary>
        /// Mirrors the encryption collector on the decryption slot: it throws the stored error or
        /// returns the bytes, and either way frees the slot for the next job.
        /// </summary>
        public byte[]? GetResultsDecryptAES_NonBlocking()
        {
            string? error = decryptError;
            if (error != null)
            {
                decryptError = null;
                decryptResultWasRead = true;
                throw new CryptographicException(error);
            }
            byte[]? result = decryptResult;
            decryptResult = null;
            decryptResultWasRead = true;
            return result;
        }

        public string GetResultsDecryptStringAES_NonBlocking()
        {
            byte[]? bytes = GetResultsDecryptAES_NonBlocking();
            try
            {
                return Encoding.ASCII.GetString(bytes!);
            }
            catch (Exception e)
            {
                throw new CryptographicException("[GetDecryptStringResult] Encoding.ASCII.GetString: " + e.Message, e);
            }
        }

        public void EncryptAESCallback(object? state)
        {
            // Even the cast is inside the try: an exception escaping a thread-pool work item would
            // end the process, so each failure is kept as text for the collector.
            try
            {
                encryptError = null;
                var job = (EncryptionThreadData)state!;
                encryptResult = EncryptAES(job.data, job.sharedSecret);
            }
            catch (Exception e)
            {
                encryptError = e.Message;
            }
            finally
            {
                // Last: the main thread reads the result only after it sees this cleared.
                encodeThreadBusy = false;
            }
        }

        public void DecryptAESCallback(object? state)
        {
            try
            {
                decryptError = null;
                var job = (EncryptionThreadData)state!;
                decryptResult = DecryptAES(job.data, job.sharedSecret);
            }
            catch (Exception e)
            {
                decryptError = e.Message;
            }
            finally
            {
                // Cleared after the result or error is stored, since the enumerator ends as soon
                // as it sees false.
                decodeThreadBusy = false;
            }
        }

        private IEnumerator RunEncryption(Func<byte[]> prepare, string sharedSecret)
        {
            // Waits for the running job and also for its result to be collected, so no result is
            // overwritten. If nobody collects, this loop does not end.
            while (encodeThreadBusy || !encryptResultWasRead)
                yield return null;
            // Both flags are set before queueing. Set afterwards, a fast worker could clear the
            // busy flag first, and the wait below would never finish. No yield lies between the
            // check and this line, so enumerators stepped on one thread cannot both enter.
            encodeThreadBusy = true;
            encryptResultWasRead = false;
            try
            {
                ThreadPool.QueueUserWorkItem(EncryptAESCallback, new EncryptionThreadData(prepare(), sharedSecret));
            }
            catch (Exception e)
            {
                // No job runs; the failure waits for the collector like a job's own failure would.
                encryptError = e.Message;
                encodeThreadBusy = false;
            }
            while (encodeThreadBusy)
                yield return null;
        }

        private IEnumerator RunDecryption(Func<byte[]> prepare, string sharedSecret)
        {
            while (decodeThreadBusy || !decryptResultWasRead)
                yield return null;
            decodeThreadBusy = true;
            decryptResultWasRead = false;
            try
            {
                // prepare() runs here on the stepping thread, not on the worker, so a decoding
                // failure lands in the catch below and no job is queued.
                ThreadPool.QueueUserWorkItem(DecryptAESCallback, new EncryptionThreadData(prepare(), sharedSecret));
            }
            catch (Exception e)
            {
                decryptError = e.Message;
                decodeThreadBusy = false;
            }
            while (decodeThreadBusy)
                yield return null;
        }

        /// <summary>
        /// The same phrase, salt and iteration count give the same 32-byte key, which is why
        /// decryption needs only the salt from the record.
        /// </summary>
        private byte[] DeriveKey(string sharedSecret, byte[] salt) =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(sharedSecret), salt, keyIterations, HashAlgorithmName.SHA1, keyByteSize);
    }
}
