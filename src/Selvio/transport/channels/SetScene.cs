using QOV;

/// <summary>Sends the focused context's annotation scene at most every 50 ms while it changes, and every 500 ms regardless.</summary>
public sealed class SetScene : GetSetBase
{
    public const int MaxSceneSize = 65500;
    public const int SCENE_OBSOLETE_TIME = 2500;
    public const int MEDIA_POOL_SIZE = 10;
    public long _minimumUpdateInterval = 50;
    public long _securityDeltaTime = 500;
    public long _lastSceneSendTime;
    private readonly MemoryStream contextStreamSend = new(20000);

    public override int getCoolDownPeriod() => 8;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => MaxSceneSize;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Upload;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Scene;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPUploadStreamer(mediaPool!, Address("/upstream?streamtype=scene&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, SCENE_OBSOLETE_TIME, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "SceneUpload");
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
            long now = UnixTime.Milliseconds();
            bool changed = mySession != null && mySession.IsOnlineSession() && SceneManager._sceneUpdateNeeded;
            if (!changed && now - _lastSceneSendTime <= _securityDeltaTime) return;
            if (mediaPool == null || !UploadAvailable() || !OtherPartyOnline() || IsCallHold() || !InitializationManager._isCall) return;
            long frame = mySession!.IncreaseSceneFrameNumber();
            _lastSceneSendTime = now;
            SetSceneData(frame);
            SceneManager._sceneUpdateNeeded = false;
        }
        catch (Exception)
        {
            // Sent with a later frame.
        }
    }

    public bool UploadAvailable() => UnixTime.Milliseconds() - _lastSceneSendTime > _minimumUpdateInterval;

    private bool OtherPartyOnline() => mySession?.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall == true;

    private static bool IsCallHold() => Selvio.initializationManager?._isCallHold == true;

    public void SetSceneData(long sceneFrameNumber)
    {
        var context = mySession?.contextManager?.focusedContext;
        if (context == null) return;
        var container = new ContextContainer
        {
            sceneMetadata = new SceneMetadata(false),
            contextMetaValue = context.contextMetaValue,
            contextId = context.contextId,
            contextType = (int)context.contextType,
            providerId = InitializationManager._deviceId,
            frameNumber = context.currentFrameNumber,
        };
        contextStreamSend.SetLength(0);
        context.scene?.sceneManager?.WriteOutboundSceneData(contextStreamSend, false);
        container.SetScene(PooledCopy(contextStreamSend));
        contextStreamSend.SetLength(0);
        BinaryJsonParser.ToBinaryJSON(container, contextStreamSend);
        var payload = PooledCopy(contextStreamSend);
        OverlayFeed.Interval(FpsScreenDebug._setSceneTimeQueue, ref FpsScreenDebug.lastSetScene);
        FpsScreenDebug._setSceneDataLength = payload.Length;
        if (mediaPool is { } pool)
            pool.Enqueue(new PayloadMedia(ref payload, InitializationManager._deviceId, context.contextId, sceneFrameNumber, UnixTime.Milliseconds(), 1));
        else
            payload.ReleaseToReuse();
    }

    internal static ByteBufferItem PooledCopy(MemoryStream stream)
    {
        var item = ByteBufferPool.GetByteArray((int)stream.Length);
        stream.GetBuffer().AsSpan(0, (int)stream.Length).CopyTo(item.buffer);
        return item;
    }
}
