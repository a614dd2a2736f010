/// <summary>Reads a context container out of a pooled payload; the JSON length prefix delimits it in the array.</summary>
public static class ContextContainerReader
{
    public static ContextContainer Read(ByteBufferItem payload)
    {
        if (payload.buffer == null) throw new InvalidDataException("empty payload");
        using var reader = new BinaryReader(new MemoryStream(payload.buffer, 0, payload.Length, writable: false));
        return BinaryJsonParser.FromBinaryJSON_Optimized<ContextContainer>(reader);
    }
}
