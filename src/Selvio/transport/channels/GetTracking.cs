/*
 * Drains the tracking media pool, checks that keyframe items can be read for a known context, and
 * returns their buffers for reuse. The base constructor gets the channel's settings;
 * CheckMediaPool does the rest, and a failure ends only the current pass.
 */
using QOV;

/// <summary>Receives the other participants' tracking containers; received tracking data has no consumer yet.</summary>
public sealed class GetTracking : ContextDownloadChannel
{
    public GetTracking() : base("tracking", "TrackingDownload", 20, HttpStreamPayloadTypes.Tracking) { }

    public override void CheckMediaPool()
    {
        try
        {
            while (mediaPool?.Dequeue() is { } item)
            {
                // A non-keyframe item is dropped and ends the pass, so items queued behind it wait
                // for the next call.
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
                            // Runs even when releasing the tracking part throws; the payload
                            // itself is released by the outer finally.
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
}
