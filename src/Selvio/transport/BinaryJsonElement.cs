using System.Text.Json.Serialization;

/// <summary>
/// One named attachment of a binary JSON message. Its bytes live in a pooled buffer that the element
/// owns until it is handed out once or written with release.
/// </summary>
public class BinaryJsonElement
{
    internal const string ReadOnceMessage = "Incorrect buffer use, read it only once!";
    internal const string WrittenTwiceMessage = "Internal buffer already written and released. Do not serialize twice.";

    public string? binaryname;
    public int binarylength;

    [JsonIgnore] public ByteBufferItem content;
    [JsonIgnore] public bool bytebuffersafecheck;
    [JsonIgnore] public byte[]? bufcopy;

    /// <summary>For the JSON reader.</summary>
    public BinaryJsonElement() { }

    /// <summary>Copies the bytes into a pooled buffer.</summary>
    public BinaryJsonElement(string? name, byte[] bytes)
    {
        binaryname = name;
        content = ByteBufferPool.CreateCopyOf(bytes);
        binarylength = content.Length;
    }

    /// <summary>Takes the caller's pooled buffer over without copying.</summary>
    public BinaryJsonElement(string? name, ByteBufferItem item)
    {
        binaryname = name;
        content = item;
        binarylength = item.buffer == null ? 0 : item.Length;
    }

    /// <summary>Hands the pooled buffer to the caller, who then owns it and releases it.</summary>
    public ByteBufferItem GetBinaryAsByteBufferItem()
    {
        if (bytebuffersafecheck)
            throw new InvalidOperationException(ReadOnceMessage);
        bytebuffersafecheck = true;
        ByteBufferItem handed = content;
        // Forget it: the buffer is the new owner's now and may be back in the pool any moment.
        content.Clear();
        return handed;
    }

    /// <summary>A private copy of the bytes, made on the first call and then reused.</summary>
    public byte[] GetBinaryContent()
    {
        if (bufcopy != null)
            return bufcopy;
        if (binarylength > 0 && content.buffer == null)
            throw new InvalidOperationException(ReadOnceMessage);
        var copy = new byte[binarylength];
        if (binarylength > 0)
            Buffer.BlockCopy(content.buffer!, 0, copy, 0, binarylength);
        bufcopy = copy;
        return copy;
    }

    public void WriteToStream(Stream stream, bool release)
    {
        if (release)
        {
            if (bytebuffersafecheck)
                throw new InvalidOperationException(WrittenTwiceMessage);
            bytebuffersafecheck = true;
        }
        if (binarylength == 0)
            return;
        if (content.buffer == null)
            throw new InvalidOperationException(WrittenTwiceMessage);
        stream.Write(content.buffer, 0, binarylength);
        if (release)
            content.ReleaseToReuse();
    }
}
