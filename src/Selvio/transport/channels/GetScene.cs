using QOV;

/// <summary>Receives the other participants' annotation scenes through a pool and applies them on the main thread.</summary>
public sealed class GetScene : ContextDownloadChannel
{
    public GetScene() : base("scene", "SceneDownload", 8, HttpStreamPayloadTypes.Scene) { }

    // The items of one pass that are still to be applied, at most one per sender and context, in arrival order.
    private readonly List<PayloadMedia> newest = new();

    /// <summary>
    /// Applies the scene items that arrived before this pass. Every item goes through the new-frame test in
    /// arrival order, but only the newest passing item of each sender and context is parsed: a packet carries
    /// its sender's whole scene (every slot with its update time, its commands, its whole chat list), so an
    /// older one that a newer one replaces within the same pass would only be overwritten. The pass takes no
    /// more items than the pool held when it began, so a peer that keeps the pool full cannot hold the frame.
    /// </summary>
    public override void CheckMediaPool()
    {
        var pool = mediaPool;
        if (pool == null) return;
        try
        {
            for (int budget = pool.Count; budget > 0; budget--)
            {
                var item = pool.Dequeue();
                if (item == null) break;
                OverlayFeed.Interval(FpsScreenDebug._getSceneTimeQueue, ref FpsScreenDebug.lastGetScene);
                FpsScreenDebug._getSceneDataLength = item.Payload.Length;
                if ((item.FrameFlags & KEYFRAME) == 0)
                {
                    item.Payload.ReleaseToReuse();
                    break;
                }
                if (!CheckForUnseenFrameNumber(item))
                {
                    item.Payload.ReleaseToReuse();
                    continue;
                }
                int older = newest.FindIndex(m => m.ContextId == item.ContextId && m.DeviceId == item.DeviceId);
                if (older >= 0)
                {
                    newest[older].Payload.ReleaseToReuse();
                    newest.RemoveAt(older);
                }
                newest.Add(item);
            }
        }
        catch (Exception)
        {
            // A broken item ends the taking; what was taken is still applied.
        }
        foreach (var item in newest)
        {
            try
            {
                Apply(item);
            }
            catch (Exception)
            {
                // A broken payload is dropped; the other senders' scenes are still applied.
            }
            finally
            {
                item.Payload.ReleaseToReuse();
            }
        }
        newest.Clear();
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
                context.scene?.sceneManager?.ReadInboundSceneData(scene.SafeCopy(), false, context.scene, item.DeviceId);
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
}
