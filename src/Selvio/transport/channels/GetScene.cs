using QOV;

/// <summary>Receives the other participants' annotation scenes through a pool and applies them on the main thread.</summary>
public sealed class GetScene : GetSetBase
{
    public const int MEDIA_POOL_SIZE = 30;
    public readonly FrameCheck frameCheck = new();

    public override int getCoolDownPeriod() => 8;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => 65500;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Download;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Scene;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPDownloadStreamer(mediaPool!, Address("/downstream?streamtype=scene&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        frameCheck.Clear();
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "SceneDownload");
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_SCENE);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_SCENE);
    }

    public override void FrameStep() => CheckMediaPool();

    public void CheckMediaPool()
    {
        try
        {
            var pool = mediaPool;
            while (pool != null && pool.Count > 0)
            {
                var item = pool.Dequeue();
                if (item == null) return;
                if ((item.FrameFlags & KEYFRAME) == 0)
                {
                    item.Payload.ReleaseToReuse();
                    return;
                }
                try
                {
                    if (CheckForUnseenFrameNumber(item)) Apply(item);
                }
                finally
                {
                    item.Payload.ReleaseToReuse();
                }
            }
        }
        catch (Exception)
        {
            // A broken item ends this frame's pass.
        }
    }

    private static void Apply(PayloadMedia item)
    {
        var session = Selvio.wsSesMngr?.currentSession;
        var context = session?.contextManager?.FindContext(item.ContextId);
        // Every participant draws, but only as itself: the sender must take part and be the scene's named provider.
        if (context == null || session!.GetUserWithDeviceId(item.DeviceId) == null) return;
        var container = ContextContainerReader.Read(item.Payload);
        try
        {
            if (container.providerId != item.DeviceId) return;
            var scene = container.GetScene();
            try
            {
                context.scene?.sceneManager?.ReadInboundSceneData(scene.SafeCopy(), false, context.scene);
            }
            finally
            {
                scene.ReleaseToReuse();
            }
        }
        finally
        {
            container.ReleaseAttachments();
        }
    }

    public bool CheckForUnseenFrameNumber(PayloadMedia item) => frameCheck.IsUnseen(item.ContextId, item.DeviceId, item.FrameNumber);
}
