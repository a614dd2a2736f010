using QOV;

/// <summary>
/// A download channel of the other participants' context containers (the annotation scene, the tracking):
/// three streams from "/downstream" of its kind into a pool of 30 that loses its oldest items to a fast
/// sender, and a new-frame test per context and sender. The kinds differ in what a pass does with the items.
/// </summary>
public abstract class ContextDownloadChannel : GetSetBase
{
    public const int MEDIA_POOL_SIZE = 30;
    public readonly FrameCheck frameCheck = new();
    private readonly string _streamType;
    private readonly string _poolName;
    private readonly int _coolDown;
    private readonly HttpStreamPayloadTypes _payloadType;

    protected ContextDownloadChannel(string streamType, string poolName, int coolDown, HttpStreamPayloadTypes payloadType) =>
        (_streamType, _poolName, _coolDown, _payloadType) = (streamType, poolName, coolDown, payloadType);

    public override int getCoolDownPeriod() => _coolDown;
    public override int getMultiplexCount() => 3;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => 65500;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Download;
    public override HttpStreamPayloadTypes getPayloadType() => _payloadType;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPDownloadStreamer(mediaPool!, Address("/downstream?streamtype=" + _streamType + "&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        frameCheck.Clear();
        // A peer that sends faster than the frames take its items loses the oldest; their buffers go back for reuse.
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, _poolName, lost => lost.Payload.ReleaseToReuse());
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_SCENE);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_SCENE);
    }

    public override void FrameStep() => CheckMediaPool();

    /// <summary>One pass over the items that arrived; each item's buffer goes back for reuse.</summary>
    public abstract void CheckMediaPool();

    public bool CheckForUnseenFrameNumber(PayloadMedia item) => frameCheck.IsUnseen(item.ContextId, item.DeviceId, item.FrameNumber);
}
