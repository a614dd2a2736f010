using QOV;

/// <summary>
/// An upload channel of a session's context containers (the annotation scene, the tracking): three streams to
/// "/upstream" of its kind, a pool of containers made on the main thread, and the container of the focused
/// context with this device as its provider. The kinds differ only in when they send and what they attach.
/// </summary>
public abstract class ContextUploadChannel : GetSetBase
{
    private readonly string _streamType;
    private readonly string _poolName;
    private readonly int _poolSize;
    private readonly int _coolDown;
    private readonly int _maxPayload;
    private readonly int _obsoleteTime;
    private readonly HttpStreamPayloadTypes _payloadType;
    private readonly MemoryStream contextStreamSend = new(20000);

    protected ContextUploadChannel(string streamType, string poolName, int poolSize, int coolDown, int maxPayload, int obsoleteTime, HttpStreamPayloadTypes payloadType) =>
        (_streamType, _poolName, _poolSize, _coolDown, _maxPayload, _obsoleteTime, _payloadType) = (streamType, poolName, poolSize, coolDown, maxPayload, obsoleteTime, payloadType);

    public override int getCoolDownPeriod() => _coolDown;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => _maxPayload;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Upload;
    public override HttpStreamPayloadTypes getPayloadType() => _payloadType;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPUploadStreamer(mediaPool!, Address("/upstream?streamtype=" + _streamType + "&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, _obsoleteTime, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        mediaPool = new MediaPool<PayloadMedia>(_poolSize, _poolName);
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_SCENE);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_SCENE);
    }

    /// <summary>The focused context's container with this device as provider, attachments still to add; none without a focused context.</summary>
    protected ContextContainer? FocusedContainer(out WorkspaceContext context)
    {
        context = mySession?.contextManager?.focusedContext!;
        if (context == null) return null;
        return new ContextContainer
        {
            contextMetaValue = context.contextMetaValue,
            contextId = context.contextId,
            contextType = (int)context.contextType,
            providerId = InitializationManager._deviceId,
            frameNumber = context.currentFrameNumber,
        };
    }

    /// <summary>The channel's reusable stream, emptied: for an attachment to be written into before it is copied out.</summary>
    protected MemoryStream EmptyStream()
    {
        contextStreamSend.SetLength(0);
        return contextStreamSend;
    }

    /// <summary>Queues <paramref name="container"/> as a key frame of <paramref name="context"/>; returns the payload's length.</summary>
    protected int Enqueue(ContextContainer container, WorkspaceContext context, long frameNumber)
    {
        BinaryJsonParser.ToBinaryJSON(container, EmptyStream());
        var payload = PooledCopy(contextStreamSend);
        int length = payload.Length;
        if (mediaPool is { } pool)
            pool.Enqueue(new PayloadMedia(ref payload, InitializationManager._deviceId, context.contextId, frameNumber, UnixTime.Milliseconds(), KEYFRAME));
        else
            payload.ReleaseToReuse();
        return length;
    }

    internal static ByteBufferItem PooledCopy(MemoryStream stream)
    {
        var item = ByteBufferPool.GetByteArray((int)stream.Length);
        stream.GetBuffer().AsSpan(0, (int)stream.Length).CopyTo(item.buffer);
        return item;
    }
}
