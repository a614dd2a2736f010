namespace QOV
{
    /// <summary>The work item of one thread-pool encryption or decryption job.</summary>
    public sealed class EncryptionThreadData
    {
        public byte[] data;
        public string sharedSecret;

        public EncryptionThreadData(byte[] data, string sharedSecret)
        {
            this.data = data;
            this.sharedSecret = sharedSecret;
        }
    }
}
