/*
 * Serialises the focused context's scene into a container and queues it through the base class.
 * FrameStep decides whether a send is due and allowed, takes the next scene frame number and hands
 * it to SetSceneData, which builds and enqueues the container. Both time tests measure from
 * _lastSceneSendTime, in milliseconds.
 */
using QOV;

/// <summary>Sends the focused context's annotation scene at most every 50 ms while it changes, and every 500 ms regardless.</summary>
public sealed class SetScene : ContextUploadChannel
{
    public const int MaxSceneSize = 65500;
    public const int SCENE_OBSOLETE_TIME = 2500;
    public const int MEDIA_POOL_SIZE = 10;
    public long _minimumUpdateInterval = 50;
    public long _securityDeltaTime = 500;
    public long _lastSceneSendTime;

    public SetScene() : base("scene", "SceneUpload", MEDIA_POOL_SIZE, 8, MaxSceneSize, SCENE_OBSOLETE_TIME, HttpStreamPayloadTypes.Scene) { }

    public override void FrameStep()
    {
        try
        {
            long now = UnixTime.Milliseconds();
            bool changed = mySession != null && mySession.IsOnlineSession() && SceneManager._sceneUpdateNeeded;
            // A changed scene skips this wait and meets just the 50 ms limit in UploadAvailable:
            // 120 ms after a send, a changed scene goes out and an unchanged one waits.
            if (!changed && now - _lastSceneSendTime <= _securityDeltaTime) return;
            if (mediaPool == null || !UploadAvailable() || !OtherPartyOnline() || IsCallHold() || !InitializationManager._isCall) return;
            // The null-forgiving mark holds on the periodic path too, because OtherPartyOnline is
            // true only with a non-null mySession.
            long frame = mySession!.IncreaseSceneFrameNumber();
            // Stamped before the build, so a build that throws is retried after the minimum
            // interval, with the update flag still set.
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
        if (FocusedContainer(out var context) is not { } container) return;
        container.sceneMetadata = new SceneMetadata(false);
        var scene = EmptyStream();
        context.scene?.sceneManager?.WriteOutboundSceneData(scene, false);
        container.SetScene(PooledCopy(scene));
        OverlayFeed.Interval(FpsScreenDebug._setSceneTimeQueue, ref FpsScreenDebug.lastSetScene);
        FpsScreenDebug._setSceneDataLength = Enqueue(container, context, sceneFrameNumber);
    }
}
