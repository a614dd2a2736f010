/// <summary>
/// A pooled byte array together with the number of bytes in use. Copies share the array: exactly one
/// holder gives it back (<see cref="ReleaseToReuse"/>) or hands it on and forgets it (<see cref="Clear"/>).
/// </summary>
public struct ByteBufferItem
{
    public int dataLen;
    public byte[]? buffer;

    public ByteBufferItem(byte[]? buf, int len)
    {
        if (buf == null)
            throw new ArgumentNullException(null, "Null bytebuffer in ByteBufferItem constructor.");
        if (buf.Length < len)
            throw new ArgumentException("ByteBufferItem length is longer than actual buffer.");
        // A released array has its used part zeroed; a non-zero first byte means a former holder kept
        // writing after giving it back, so its content can no longer be trusted.
        if (buf.Length > 0 && buf[0] != 0)
            throw new InvalidOperationException("ByteBufferItem error bytebuffer modified while being set to reuse!");
        dataLen = len;
        buffer = buf;
    }

    public readonly int Length => dataLen;

    public readonly ByteBufferItem Clone()
    {
        ByteBufferItem copy = ByteBufferPool.GetByteArray(dataLen);
        if (dataLen > 0)
            Buffer.BlockCopy(buffer!, 0, copy.buffer!, 0, dataLen);
        return copy;
    }

    public readonly byte[] SafeCopy()
    {
        var copy = new byte[dataLen];
        if (dataLen > 0)
            Buffer.BlockCopy(buffer!, 0, copy, 0, dataLen);
        return copy;
    }

    public void Clear()
    {
        dataLen = 0;
        buffer = null;
    }

    public void ReleaseToReuse()
    {
        ByteBufferPool.ReleaseToReuse(buffer, dataLen);
        dataLen = 0;
        buffer = null;
    }
}
