/// <summary>A pooled float array together with the number of elements in use.</summary>
public struct FloatBufferItem
{
    public int dataLen;
    public float[]? buffer;

    public FloatBufferItem(float[]? buf, int len)
    {
        if (buf == null)
            throw new ArgumentNullException(null, "Null floatbuffer in FloatBufferItem constructor.");
        if (buf.Length < len)
            throw new ArgumentException("FloatBufferItem length is longer than actual buffer.");
        // Release clears the whole array, so a non-zero first element shows a write after that;
        // only this element is tested.
        if (buf.Length > 0 && buf[0] != 0.0f)
            throw new InvalidOperationException("FloatBufferItem error floatbuffer modified while being set to reuse.");
        dataLen = len;
        buffer = buf;
    }

    public readonly int Length => dataLen;

    public void ReleaseToReuse()
    {
        FloatBufferPool.ReleaseToReuse(buffer);
        // Drops only this copy's reference: Length keeps its value, and other copies still point
        // at the released array.
        buffer = null;
    }
}
