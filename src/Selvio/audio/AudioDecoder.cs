/// <summary>
/// Least form of the session's voice decoder: keeps received frames in a store under its own lock, and
/// drops repeats, late and invalid frames at once. Decoding and playback come with the audio pipeline.
/// </summary>
public class AudioDecoder
{
    private const int StoreLimit = 64;
    private readonly object _lock = new();
    private readonly SortedDictionary<long, (ByteBufferItem payload, long timestamp)> _store = new();
    private long _lastTakenFrame = -1;

    public int StoredCount
    {
        get { lock (_lock) return _store.Count; }
    }

    /// <summary>Takes the pooled payload over; called on the voice download threads.</summary>
    public void ReceiveAudioData(ByteBufferItem payload, long frameNumber, long timestamp)
    {
        lock (_lock)
        {
            if (payload.buffer == null || payload.Length == 0 || frameNumber <= _lastTakenFrame || _store.ContainsKey(frameNumber))
            {
                payload.ReleaseToReuse();
                return;
            }
            _store[frameNumber] = (payload, timestamp);
            while (_store.Count > StoreLimit)
            {
                var oldest = _store.First();
                _store.Remove(oldest.Key);
                _lastTakenFrame = Math.Max(_lastTakenFrame, oldest.Key);
                oldest.Value.payload.ReleaseToReuse();
            }
        }
    }

    /// <summary>The oldest stored frame, handed over to the caller; false when none waits.</summary>
    public bool TryTakeFrame(out long frameNumber, out ByteBufferItem payload)
    {
        lock (_lock)
        {
            if (_store.Count == 0)
            {
                frameNumber = 0;
                payload = default;
                return false;
            }
            var oldest = _store.First();
            _store.Remove(oldest.Key);
            _lastTakenFrame = oldest.Key;
            frameNumber = oldest.Key;
            payload = oldest.Value.payload;
            return true;
        }
    }
}
