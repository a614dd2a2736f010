using System.Collections;

namespace QOV;

/// <summary>
/// Bounded ring that carries media items between threads. A producer never blocks: a full pool overwrites
/// its oldest item. After each enqueue one registered consumer (whose handle is not yet set) is woken per
/// held item, in turn, so a burst does not wake every streamer.
/// </summary>
public sealed class MediaPool<T> : IEnumerable<T>
{
    private readonly int size;
    /// <summary>Guards <see cref="count"/>, <see cref="head"/>, <see cref="rear"/> and <see cref="values"/>; re-entrant, so a holder may call the pool's own methods.</summary>
    private readonly Lock locker = new();
    private int count;
    private int head;
    private int rear;
    private readonly T?[] values;
    private readonly List<EventWaitHandle> listenerThreadWaitHandles = new();
    private int lastEventhandleIndex;
    private readonly ManualResetEvent downloadHandle = new(false);
    public readonly string mediaPoolName;

    /// <summary>Guards the upload streamers' redundancy state, <see cref="uploadRedundancyList"/> and <see cref="redundancyListIndex"/>.</summary>
    private readonly Lock uploadMediaPoolLock = new();
    public readonly List<T> uploadRedundancyList = new();
    public int redundancyListIndex;

    // Told of each item a full pool overwrites; the pool was its only holder (set for download pools only:
    // an upload pool's items may still be held by its streamers' redundancy lists).
    private readonly Action<T>? overwritten;

    public MediaPool(int max, string mediapoolname, Action<T>? overwritten = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        size = max;
        values = new T?[max];
        mediaPoolName = mediapoolname;
        this.overwritten = overwritten;
    }

    public int Size => size;
    public int Count => count;
    public int UnsafeCount => count;
    /// <summary>Holds the item lock until the scope is disposed, for a caller that takes several steps as one.</summary>
    internal Lock.Scope LockItems() => locker.EnterScope();

    /// <summary>Holds the lock of the upload redundancy state until the scope is disposed.</summary>
    internal Lock.Scope LockUploadRedundancy() => uploadMediaPoolLock.EnterScope();

    public int SafeCount
    {
        get { lock (locker) return count; }
    }

    public static int Incr(int index, int size) => (index + 1) % size;

    public void Enqueue(T item)
    {
        T? lost = default;
        bool full;
        lock (locker)
        {
            full = count == size;
            if (full) lost = values[rear];
            values[rear] = item;
            if (full) head = Incr(head, size);
            rear = Incr(rear, size);
            count = Math.Min(count + 1, size);
        }
        if (full && lost != null) overwritten?.Invoke(lost);
        downloadHandle.Set();
        for (int i = 0; i < listenerThreadWaitHandles.Count && i < count; i++)
            WakeUpOneListener();
    }

    public T? Dequeue()
    {
        lock (locker)
        {
            if (count <= 0) return default;
            T? item = values[head];
            values[head] = default;
            count--;
            head = Incr(head, size);
            return item;
        }
    }

    public T? Peek()
    {
        lock (locker)
            return count > 0 ? values[head] : default;
    }

    public T?[]? Peek(int itemsToPeek)
    {
        lock (locker)
        {
            if (count == 0) return null;
            var result = new T?[itemsToPeek];
            int n = Math.Min(Math.Min(itemsToPeek, count), size);
            for (int i = 0, slot = head; i < n; i++, slot = Incr(slot, size)) result[i] = values[slot];
            return result;
        }
    }

    public void AddWaitHandleListener(EventWaitHandle wh)
    {
        lock (listenerThreadWaitHandles) listenerThreadWaitHandles.Add(wh);
    }

    public void RemoveWaitHandleListener(EventWaitHandle wh)
    {
        lock (listenerThreadWaitHandles) listenerThreadWaitHandles.Remove(wh);
    }

    public int GetListenerCount() => listenerThreadWaitHandles.Count;

    /// <summary>Waits for an arrival, then resets the handle whether or not it was set.</summary>
    public void WaitForDownload(int timeout)
    {
        downloadHandle.WaitOne(timeout);
        downloadHandle.Reset();
    }

    public void AwakeDownloadWaitHandle() => downloadHandle.Set();

    private void WakeUpOneListener()
    {
        lock (listenerThreadWaitHandles)
        {
            int n = listenerThreadWaitHandles.Count;
            if (n == 0) return;
            if (n == 1)
            {
                listenerThreadWaitHandles[0].Set();
                return;
            }
            for (int tries = 0; tries < n; tries++)
            {
                lastEventhandleIndex = lastEventhandleIndex + 1 >= n ? 0 : lastEventhandleIndex + 1;
                var handle = listenerThreadWaitHandles[lastEventhandleIndex];
                if (!handle.WaitOne(0))
                {
                    handle.Set();
                    return;
                }
            }
        }
    }

    public IEnumerator<T> GetEnumerator() => UnsafeGetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => UnsafeGetEnumerator();

    public IEnumerator<T> UnsafeGetEnumerator() => new NoResetEnumerator(UnsafeWalk());

    public IEnumerator<T> SafeGetEnumerator()
    {
        List<T> snapshot;
        lock (locker)
        {
            snapshot = new List<T>(count);
            for (int i = 0, slot = head; i < count; i++, slot = Incr(slot, size)) snapshot.Add(values[slot]!);
        }
        return new NoResetEnumerator(snapshot.GetEnumerator());
    }

    private IEnumerator<T> UnsafeWalk()
    {
        for (int i = 0, slot = head; i < count; i++, slot = Incr(slot, size)) yield return values[slot]!;
    }

    /// <summary>A walk that cannot be reset: the ring may have moved on since it began.</summary>
    private sealed class NoResetEnumerator : IEnumerator<T>
    {
        private readonly IEnumerator<T> inner;
        public NoResetEnumerator(IEnumerator<T> inner) => this.inner = inner;
        public T Current => inner.Current;
        object? IEnumerator.Current => inner.Current;
        public bool MoveNext() => inner.MoveNext();
        public void Reset() => throw new NotSupportedException("A media pool walk cannot be reset.");
        public void Dispose() => inner.Dispose();
    }
}
