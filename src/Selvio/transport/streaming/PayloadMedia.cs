namespace QOV;

/// <summary>One media item travelling between threads; it owns its pooled payload until its consumer releases it.</summary>
public sealed class PayloadMedia
{
    /// <summary>Header length of an upload message in the context format.</summary>
    public const int STREAMER_PROTOCOL_MSG_METADATA_SIZE = 29;

    public ByteBufferItem Payload;
    public long ContextId;
    public long FrameNumber;
    public long Timestamp;
    public long DeviceId;
    public byte FrameFlags;

    /// <summary>Takes the caller's item over: the caller's copy is left without its array.</summary>
    public PayloadMedia(ref ByteBufferItem payload, long deviceid, long contextId, long framenumber, long timestamp, byte frameFlags)
    {
        Payload = payload;
        payload.Clear();
        DeviceId = deviceid;
        ContextId = contextId;
        FrameNumber = framenumber;
        Timestamp = timestamp;
        FrameFlags = frameFlags;
    }

    public PayloadMedia(ByteBufferItem payload, long deviceid, long contextId, long framenumber, long timestamp, byte frameFlags)
        : this(ref payload, deviceid, contextId, framenumber, timestamp, frameFlags) { }
}
