using Engine;
using QOV;

/// <summary>
/// Base of a session's eight media channels: keeps up to the channel's number of parallel streams open, starts
/// at most one per cool-down, and names the ids of ended streams in the streams that replace them. The
/// streamer collections are process-wide and shared by the channels of every session.
/// </summary>
public abstract class GetSetBase : Behaviour
{
    public const int CLEANUP_PERIOD = 500;
    public const byte KEYFRAME = 1;

    public static readonly QOV.SynchronizedCollection<HTTPStreamerBase> UploadStreamerCollection = new();
    public static readonly QOV.SynchronizedCollection<HTTPStreamerBase> DownloadStreamerCollection = new();

    private static long lastCleanupTime;

    /// <summary>Whether heartbeats are being received; the login's heartbeat answers it.</summary>
    public static Func<bool> IsReceivingHeartBeat { get => Hook.Wired(_isReceivingHeartBeat, nameof(GetSetBase)); set => _isReceivingHeartBeat = value; }
    private static Func<bool>? _isReceivingHeartBeat;

    public WorkspaceSession? mySession;
    public HTTPStreamerBase? streamer;
    public MediaPool<PayloadMedia>? mediaPool;
    protected readonly Queue<int> queueStreamIdToReplace = new();
    protected int cooldownCounter;

    public abstract int getCoolDownPeriod();
    public abstract int getMultiplexCount();
    public abstract int getMediaRedundancy();
    public abstract int getMaxPayloadSize();
    public abstract HttpStreamTypes getStreamType();
    public abstract HttpStreamPayloadTypes getPayloadType();
    public abstract void CreateStreamer(int replaceStream);

    /// <summary>The stream address of this channel: the user's server, the query text and the session id.</summary>
    protected string Address(string queryText) => InitializationManager._binaryPath + queryText + (mySession?.GetSessionId() ?? "0");

    protected override void OnUpdate()
    {
        MaintainStreamerCount();
        FrameStep();
    }

    /// <summary>The channel's own step after the stream maintenance; failures are swallowed by each channel.</summary>
    public virtual void FrameStep() { }

    protected override void OnApplicationPause(bool paused) => HandlePause(paused);

    public void HandleEnable()
    {
        cooldownCounter = 0;
        HTTPStreamerBase.ReplaceStreamEvent -= QueueStreamIdToReplace;
        HTTPStreamerBase.ReplaceStreamEvent += QueueStreamIdToReplace;
    }

    public void HandlePause(bool pauseStatus)
    {
        try
        {
            if (pauseStatus)
            {
                CloseStreamersOfSameType();
                cooldownCounter = 0;
                PurgeMediaPool();
            }
            else
            {
                lock (queueStreamIdToReplace) queueStreamIdToReplace.Clear();
            }
        }
        catch (Exception)
        {
            // Tried again with the next pause or resume.
        }
    }

    public void HandleDisable()
    {
        try
        {
            HTTPStreamerBase.ReplaceStreamEvent -= QueueStreamIdToReplace;
            CloseStreamersOfSameType();
            lock (queueStreamIdToReplace) queueStreamIdToReplace.Clear();
            cooldownCounter = 0;
            PurgeMediaPool();
            mediaPool = null;
        }
        catch (Exception)
        {
            // A channel that cannot tidy up is still disabled.
        }
    }

    public void MaintainStreamerCount()
    {
        if (mySession == null || mySession.sessionid == 0) return;
        if (!InitializationManager._isConnected) CloseStreamersOfSameType();
        try
        {
            int count = GetCount_StreamerThreadsForType();
            if (count < getMultiplexCount() && IsReceivingHeartBeat() && cooldownCounter <= 0)
            {
                StartStreamer();
                cooldownCounter = getCoolDownPeriod();
                return;
            }
            if (cooldownCounter > 0) cooldownCounter--;
        }
        catch (Exception)
        {
            // The next frame tries again.
        }
    }

    public void StartStreamer()
    {
        try
        {
            if (QOVHTTPRequest.JSessionCookie == null || QOVHTTPRequest.AWSELBCookie == null) return;
            int id;
            lock (queueStreamIdToReplace) id = queueStreamIdToReplace.Count > 0 ? queueStreamIdToReplace.Dequeue() : 0;
            CreateStreamer(id);
            if (streamer == null) return;
            AddSelfToStreamerCollection(streamer);
            streamer.Start();
        }
        catch (Exception)
        {
            // Retried after the cool-down.
        }
    }

    public void PurgeMediaPool()
    {
        var pool = mediaPool;
        if (pool == null || getStreamType() != HttpStreamTypes.Upload) return;
        while (pool.Dequeue() is { } item) item.Payload.ReleaseToReuse();
    }

    /// <summary>Raised on whichever thread ends a stream; keeps the ids of this channel's kind.</summary>
    public void QueueStreamIdToReplace(HttpStreamTypes streamType, HttpStreamPayloadTypes streamPayloadType, int streamIdToReplace)
    {
        if (streamType != getStreamType() || streamPayloadType != getPayloadType()) return;
        lock (queueStreamIdToReplace)
        {
            if (queueStreamIdToReplace.Count > getMultiplexCount()) queueStreamIdToReplace.Dequeue();
            queueStreamIdToReplace.Enqueue(streamIdToReplace);
        }
    }

    /// <summary>The ids waiting to be named by new streams, oldest first.</summary>
    public int[] PendingReplacementIds()
    {
        lock (queueStreamIdToReplace) return queueStreamIdToReplace.ToArray();
    }

    private static QOV.SynchronizedCollection<HTTPStreamerBase> CollectionOf(HttpStreamTypes type) =>
        type == HttpStreamTypes.Upload ? UploadStreamerCollection : DownloadStreamerCollection;

    public void AddSelfToStreamerCollection(HTTPStreamerBase newStreamer) => CollectionOf(newStreamer.StreamType).Add(newStreamer);

    public static void RemoveStreamFromCollection(HTTPStreamerBase? oldStreamer)
    {
        if (oldStreamer == null) return;
        CollectionOf(oldStreamer.StreamType).Remove(oldStreamer);
    }

    public int GetCount_StreamerThreadsForType()
    {
        int count = 0;
        try
        {
            RemoveClosedStreamersFromCollections();
            var collection = CollectionOf(getStreamType());
            var payload = getPayloadType();
            lock (collection.SyncRoot)
            {
                foreach (var s in collection)
                    if (s.PayloadType == payload) count++;
            }
        }
        catch (Exception)
        {
            // The count so far.
        }
        return count;
    }

    /// <summary>At most every 500 ms: removes the streamers of every channel whose stream has closed.</summary>
    public static void RemoveClosedStreamersFromCollections()
    {
        long now = UnixTime.Milliseconds();
        if (now - Interlocked.Read(ref lastCleanupTime) < CLEANUP_PERIOD) return;
        Interlocked.Exchange(ref lastCleanupTime, now);
        var closed = new List<HTTPStreamerBase>();
        foreach (var collection in new[] { UploadStreamerCollection, DownloadStreamerCollection })
        {
            HTTPStreamerBase[] snapshot;
            lock (collection.SyncRoot) snapshot = collection.ToArray();
            foreach (var s in snapshot)
                if (s.StreamIsClosed()) closed.Add(s);
        }
        foreach (var s in closed) RemoveStreamFromCollection(s);
    }

    /// <summary>Lets the next count sweep at once.</summary>
    internal static void ResetCleanupClock() => Interlocked.Exchange(ref lastCleanupTime, 0);

    public void CloseStreamersOfSameType()
    {
        try
        {
            var collection = CollectionOf(getStreamType());
            if (collection.Count == 0) return;
            var payload = getPayloadType();
            var toStop = new List<HTTPStreamerBase>();
            lock (collection.SyncRoot)
            {
                foreach (var s in collection)
                    if (s.PayloadType == payload) toStop.Add(s);
            }
            foreach (var s in toStop) s.Stop();
        }
        catch (Exception)
        {
            // Swept out later by the liveness test.
        }
    }

    public static bool GetNetworkUploadBlockingStatus(HttpStreamPayloadTypes payloadType)
    {
        try
        {
            var collection = UploadStreamerCollection;
            for (int i = 0; i < collection.Count; i++)
                if (collection[i] is HTTPUploadStreamer { InBlockingCall: true } s && s.PayloadType == payloadType) return true;
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool DetectUploadCongestion(HttpStreamPayloadTypes payloadType)
    {
        try
        {
            var collection = UploadStreamerCollection;
            if (collection.Count == 0) return false;
            for (int i = 0; i < collection.Count; i++)
            {
                if (collection[i] is HTTPUploadStreamer s && s.PayloadType == payloadType && !s.InBlockingCall) return false;
            }
            return true;
        }
        catch (Exception)
        {
            return true;
        }
    }
}
