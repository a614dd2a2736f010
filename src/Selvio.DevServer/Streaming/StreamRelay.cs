using System.Collections.Concurrent;

namespace SelvioDevServer.Streaming;

/// <summary>
/// The open download streams by session, stream type and receiving device. An upload item goes to one download
/// stream of every other participant, taking each device's streams in turn.
/// </summary>
public sealed class StreamRelay
{
    private sealed class DeviceStreams
    {
        public readonly List<DownloadSink> Sinks = new();
        public int Next;
    }

    private readonly ConcurrentDictionary<(long sid, string type, long device), DeviceStreams> _streams = new();

    public void Add(DownloadSink sink)
    {
        var streams = _streams.GetOrAdd((sink.Sid, sink.StreamType, sink.DeviceId), _ => new DeviceStreams());
        lock (streams) streams.Sinks.Add(sink);
    }

    public void Remove(DownloadSink sink)
    {
        if (_streams.TryGetValue((sink.Sid, sink.StreamType, sink.DeviceId), out var streams))
            lock (streams) streams.Sinks.Remove(sink);
    }

    /// <summary>Ends the device's stream that a new stream names as the one it replaces.</summary>
    public void EndReplaced(long sid, string type, long device, int streamIdToReplace)
    {
        if (streamIdToReplace == 0 || !_streams.TryGetValue((sid, type, device), out var streams)) return;
        DownloadSink? replaced;
        lock (streams) replaced = streams.Sinks.Find(s => s.StreamId == streamIdToReplace);
        replaced?.End();
    }

    public int OpenCount(long sid, string type, long device)
    {
        if (!_streams.TryGetValue((sid, type, device), out var streams)) return 0;
        lock (streams) return streams.Sinks.Count;
    }

    /// <summary>Hands one message to one download stream of each receiving device; false when nobody listens.</summary>
    public bool Forward(long sid, string type, IEnumerable<long> receivers, byte[] message)
    {
        var held = RelayedMessage.Of(message);
        try
        {
            return Forward(sid, type, receivers, held);
        }
        finally
        {
            held.Release();
        }
    }

    /// <summary>
    /// As <see cref="Forward(long, string, IEnumerable{long}, byte[])"/>; each stream it goes to holds the message
    /// until it has written it, the caller keeps its own hold and releases it.
    /// </summary>
    public bool Forward(long sid, string type, IEnumerable<long> receivers, RelayedMessage message)
    {
        bool any = false;
        foreach (long device in receivers)
        {
            if (!_streams.TryGetValue((sid, type, device), out var streams)) continue;
            DownloadSink? target = null;
            lock (streams)
            {
                if (streams.Sinks.Count > 0)
                {
                    streams.Next = (streams.Next + 1) % streams.Sinks.Count;
                    target = streams.Sinks[streams.Next];
                }
            }
            if (target == null) continue;
            message.Hold();
            target.Enqueue(message);
            any = true;
        }
        return any;
    }

    public void EndAll()
    {
        foreach (var streams in _streams.Values)
            lock (streams) streams.Sinks.ForEach(s => s.End());
    }
}
