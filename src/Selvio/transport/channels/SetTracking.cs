using QOV;

/// <summary>Sends a small tracking container whenever more than 500 ms passed since the last one.</summary>
public sealed class SetTracking : GetSetBase
{
    public const int MaxTrackingSize = 65500;
    public const int SCENE_OBSOLETE_TIME = 2500;
    public const int MEDIA_POOL_SIZE = 1;
    public long _minimumUpdateInterval = 50;
    public long _securityDeltaTime = 500;
    public long _lastTrackingSendTime;
    private readonly MemoryStream contextStreamSend = new(20000);

    public override int getCoolDownPeriod() => 19;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => MaxTrackingSize;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Upload;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Tracking;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPUploadStreamer(mediaPool!, Address("/upstream?streamtype=tracking&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, SCENE_OBSOLETE_TIME, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "TrackingUpload");
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_SCENE);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_SCENE);
    }

    public override void FrameStep()
    {
        try
        {
            if (mySession == null || !mySession.IsOnlineSession()) return;
            if (!UploadAvailable() || mediaPool == null || !InitializationManager._isCall) return;
            if (mySession.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall != true) return;
            _lastTrackingSendTime = UnixTime.Milliseconds();
            SetTrackingData();
        }
        catch (Exception)
        {
            // Sent with a later frame.
        }
    }

    public bool UploadAvailable()
    {
        long since = UnixTime.Milliseconds() - _lastTrackingSendTime;
        return since > _securityDeltaTime && since > _minimumUpdateInterval;
    }

    public void SetTrackingData()
    {
        var context = mySession?.contextManager?.focusedContext;
        if (context == null) return;
        var container = new ContextContainer
        {
            contextMetaValue = context.contextMetaValue,
            contextId = context.contextId,
            contextType = (int)context.contextType,
            providerId = InitializationManager._deviceId,
            frameNumber = context.currentFrameNumber,
        };
        container.SetTracking(ByteBufferPool.GetByteArray(0));
        contextStreamSend.SetLength(0);
        BinaryJsonParser.ToBinaryJSON(container, contextStreamSend);
        var payload = SetScene.PooledCopy(contextStreamSend);
        if (mediaPool is { } pool)
            pool.Enqueue(new PayloadMedia(ref payload, InitializationManager._deviceId, context.contextId, 0, UnixTime.Milliseconds(), 1));
        else
            payload.ReleaseToReuse();
    }
}
