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
    /// <summary>Guards <see cref="count"/>, <see cref="head"/>, <see cref="rear"/> and <see cref="values"/>.</summary>
    private readonly Lock locker = new();
    private int count;
    private int head;
    private int rear;
    private readonly T?[] values;
    private readonly List<EventWaitHandle> listenerThreadWaitHandles = new();
    private int lastEventhandleIndex;
    private readonly ManualResetEvent downloadHandle = new(false);
    public readonly string mediaPoolName;

    /// <summary>
    /// Guards the upload streams' repeat state, <see cref="uploadRedundancyList"/> and
    /// <see cref="redundancyListIndex"/>, and is held while a message is built from it, so that every item goes
    /// to one stream and a message's repeats are not released by another stream while it is built.
    /// </summary>
    private readonly Lock uploadMediaPoolLock = new();
    /// <summary>The last 2R items sent from this pool, by any of its streams; each payload is released when its slot is overwritten.</summary>
    private readonly List<T> uploadRedundancyList = new();
    /// <summary>The slot of <see cref="uploadRedundancyList"/> the next item overwrites once the list is full.</summary>
    private int redundancyListIndex;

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
    /// <summary>
    /// Drops the oldest items whose stamp (<paramref name="stampOf"/>) lies before <paramref name="cutoff"/>, as one
    /// step: no other taker sees an item between the look and the drop. Each dropped item goes to
    /// <paramref name="dropped"/>.
    /// </summary>
    internal void DropOldestBefore(long cutoff, Func<T, long> stampOf, Action<T> dropped)
    {
        lock (locker)
        {
            while (count > 0 && values[head] is { } oldest && stampOf(oldest) < cutoff)
            {
                values[head] = default;
                count--;
                head = Incr(head, size);
                dropped(oldest);
            }
        }
    }

    /// <summary>
    /// Takes the next item for an upload stream that sends each item with repeats of the
    /// <paramref name="redundancy"/> frames before it, and builds its message, as one step. The item joins the
    /// list of the last 2R items sent from this pool (while the list holds fewer it is appended, else it
    /// overwrites the oldest slot, whose item goes to <paramref name="released"/>); it is put into slot 0 of
    /// <paramref name="bag"/>, followed by each listed item, in list order, whose frame number is 1 to R below
    /// its own; <paramref name="build"/> makes the message from the filled slots while the list still holds
    /// them. The items stay listed until they are overwritten. Returns the built size, or -1 when the pool
    /// was empty.
    /// </summary>
    internal int TakeWithRepeats(int redundancy, T?[] bag, Func<T, long> frameNumber, Action<T> released, Func<int, int> build)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(redundancy, 1);
        lock (uploadMediaPoolLock)
        {
            var item = Dequeue();
            if (item == null) return -1;
            bag[0] = item;
            var list = uploadRedundancyList;
            if (list.Count < 2 * redundancy) list.Add(item);
            else
            {
                released(list[redundancyListIndex]);
                list[redundancyListIndex] = item;
            }
            redundancyListIndex = redundancyListIndex + 1 >= 2 * redundancy ? 0 : redundancyListIndex + 1;
            long number = frameNumber(item);
            int filled = 1;
            foreach (var earlier in list)
            {
                for (int i = 1; i <= redundancy && filled < bag.Length; i++)
                {
                    if (frameNumber(earlier) == number - i)
                    {
                        bag[filled++] = earlier;
                        break;
                    }
                }
            }
            return build(filled);
        }
    }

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
