/*
 * Queues a container with an empty tracking payload at a fixed pace during a call. FrameStep
 * checks session, time and the other party, stamps _lastTrackingSendTime, and lets SetTrackingData
 * build and enqueue the container.
 */
using QOV;

/// <summary>Sends a small tracking container whenever more than 500 ms passed since the last one.</summary>
public sealed class SetTracking : ContextUploadChannel
{
    public const int MaxTrackingSize = 65500;
    public const int SCENE_OBSOLETE_TIME = 2500;
    public const int MEDIA_POOL_SIZE = 1;
    public long _minimumUpdateInterval = 50;
    public long _securityDeltaTime = 500;
    public long _lastTrackingSendTime;

    public SetTracking() : base("tracking", "TrackingUpload", MEDIA_POOL_SIZE, 19, MaxTrackingSize, SCENE_OBSOLETE_TIME, HttpStreamPayloadTypes.Tracking) { }

    public override void FrameStep()
    {
        try
        {
            if (mySession == null || !mySession.IsOnlineSession()) return;
            if (!UploadAvailable() || mediaPool == null || !InitializationManager._isCall) return;
            if (mySession.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall != true) return;
            // Stamped before the build, so a failing build waits out the full interval instead of
            // being repeated on the next frame.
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
        // Both limits must be passed, so with the initial values the larger one decides: 500 ms is
        // refused, 501 ms is let through.
        return since > _securityDeltaTime && since > _minimumUpdateInterval;
    }

    public void SetTrackingData()
    {
        if (FocusedContainer(out var context) is not { } container) return;
        container.SetTracking(ByteBufferPool.GetByteArray(0));
        Enqueue(container, context, 0);
    }
}
