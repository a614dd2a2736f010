using QOV;

/// <summary>Receives the other participants' tracking containers; received tracking data has no consumer yet.</summary>
public sealed class GetTracking : GetSetBase
{
    public const int MEDIA_POOL_SIZE = 30;
    public readonly FrameCheck frameCheck = new();

    public override int getCoolDownPeriod() => 20;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => 65500;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Download;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Tracking;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPDownloadStreamer(mediaPool!, Address("/downstream?streamtype=tracking&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        frameCheck.Clear();
        // A peer that sends faster than the frames take its items loses the oldest; their buffers go back for reuse.
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "TrackingDownload", lost => lost.Payload.ReleaseToReuse());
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
            while (mediaPool?.Dequeue() is { } item)
            {
                if ((item.FrameFlags & KEYFRAME) == 0)
                {
                    item.Payload.ReleaseToReuse();
                    return;
                }
                try
                {
                    if (CheckForUnseenFrameNumber(item) && mySession?.contextManager?.FindContext(item.ContextId) != null)
                    {
                        var container = ContextContainerReader.Read(item.Payload);
                        try
                        {
                            container.GetTracking().ReleaseToReuse();
                        }
                        finally
                        {
                            container.ReleaseAttachments();
                        }
                    }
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

    public bool CheckForUnseenFrameNumber(PayloadMedia item) => frameCheck.IsUnseen(item.ContextId, item.DeviceId, item.FrameNumber);
}
