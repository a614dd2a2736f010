/*
 * Wraps a List<T> so that operations on it take one lock object, chosen by the caller or made
 * here. Add, Insert, RemoveAt, Clear and the index setter check their index where they are given
 * one, then pass to protected virtual hooks while the lock is held, so a subclass can step in
 * there. The non-generic IList members that take an item convert it and then reuse the generic
 * ones, which may lock again because a thread can re-enter a lock it holds.
 */
using System.Collections;

namespace QOV
{
    /// <summary>
    /// A list whose every single operation is atomic under one re-entrant lock. A sequence of
    /// operations (read Count, then index; enumerate) is not: hold <see cref="SyncRoot"/> for the whole
    /// sequence, or expect out-of-range and modified-during-iteration errors.
    /// </summary>
    public class SynchronizedCollection<T> : IList<T>, IList
    {
        private readonly object root;
        private readonly List<T> list;

        public SynchronizedCollection() : this(new object(), null, false) { }

        public SynchronizedCollection(object? syncRoot) : this(syncRoot, null, false) { }

        public SynchronizedCollection(object? syncRoot, IEnumerable<T> list)
            : this(syncRoot, new List<T>(list ?? throw new ArgumentNullException(nameof(list))), false) { }

        public SynchronizedCollection(object? syncRoot, params T[] list)
            : this(syncRoot, new List<T>(list ?? throw new ArgumentNullException(nameof(list))), false) { }

        /// <summary>Without <paramref name="makeCopy"/> the caller's list itself is shared.</summary>
        public SynchronizedCollection(object? syncRoot, List<T>? list, bool makeCopy)
        {
            // Passing the same object to several collections puts them under one lock; null gives
            // this one its own.
            root = syncRoot ?? new object();
            // A shared list must not be touched directly by its owner without holding SyncRoot,
            // since the lock guards only access through this class.
            this.list = list == null ? new List<T>() : makeCopy ? new List<T>(list) : list;
        }

        public object SyncRoot => root;

        /// <summary>
        /// Raw list for subclasses, handed out without locking; outside the hooks, hold SyncRoot
        /// first.
        /// </summary>
        protected List<T> Items => list;

        public int Count
        {
            get { lock (root) return list.Count; }
        }

        public T this[int index]
        {
            get { lock (root) return list[index]; }
            set
            {
                lock (root)
                {
                    // The cast turns a negative index into a huge one, -1 into 4294967295, so one
                    // comparison rejects both ends before SetItem runs.
                    if ((uint)index >= (uint)list.Count)
                        throw new ArgumentOutOfRangeException(nameof(index));
                    SetItem(index, value);
                }
            }
        }

        public bool IsReadOnly => false;

        public void Add(T item)
        {
            lock (root)
                InsertItem(list.Count, item);
        }

        public void Clear()
        {
            lock (root)
                ClearItems();
        }

        public bool Contains(T item)
        {
            lock (root) return list.Contains(item);
        }

        public void CopyTo(T[] array, int index)
        {
            lock (root) list.CopyTo(array, index);
        }

        /// <summary>The inner list's enumerator: the iteration runs without the lock.</summary>
        public IEnumerator<T> GetEnumerator()
        {
            lock (root) return list.GetEnumerator();
        }

        public int IndexOf(T item)
        {
            lock (root) return list.IndexOf(item);
        }

        public void Insert(int index, T item)
        {
            lock (root)
            {
                // Unlike in the setter, an index equal to Count is allowed and appends: with 3
                // items, 3 passes and 4 throws.
                if ((uint)index > (uint)list.Count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                InsertItem(index, item);
            }
        }

        public bool Remove(T item)
        {
            lock (root)
            {
                // IndexOf takes the lock again, which the same thread may do; the outer lock keeps
                // the index valid until RemoveAt.
                int index = IndexOf(item);
                if (index < 0)
                    return false;
                list.RemoveAt(index);
                return true;
            }
        }

        public void RemoveAt(int index)
        {
            lock (root)
            {
                if ((uint)index >= (uint)list.Count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                RemoveItem(index);
            }
        }

        /// <summary>
        /// The public methods call these hooks with the lock held and indexes already checked; an
        /// override must call the base or change Items itself for the list to change.
        /// </summary>
        protected virtual void ClearItems() => list.Clear();

        protected virtual void InsertItem(int index, T item) => list.Insert(index, item);

        protected virtual void RemoveItem(int index) => list.RemoveAt(index);

        protected virtual void SetItem(int index, T item) => list[index] = item;

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        bool IList.IsFixedSize => false;

        bool IList.IsReadOnly => false;

        bool ICollection.IsSynchronized => true;

        object ICollection.SyncRoot => root;

        object? IList.this[int index]
        {
            get => this[index];
            set => this[index] = Cast(value);
        }

        int IList.Add(object? value)
        {
            // Cast before locking, so a foreign value throws with the list unchanged.
            T item = Cast(value);
            lock (root)
            {
                Add(item);
                // Still under the outer lock, so no other thread's item shifts the result: adding
                // to 3 items returns 3.
                return Count - 1;
            }
        }

        bool IList.Contains(object? value) => Contains(Cast(value));

        int IList.IndexOf(object? value) => IndexOf(Cast(value));

        void IList.Insert(int index, object? value) => Insert(index, Cast(value));

        void IList.Remove(object? value) => Remove(Cast(value));

        void ICollection.CopyTo(Array array, int index)
        {
            // An array that cannot be cast to T[] fails with InvalidCastException before anything
            // is copied.
            lock (root)
                list.CopyTo((T[])array, index);
        }

        // A null passes as the null T; any other foreign value is an invalid cast.
        private static T Cast(object? value) => value == null ? default! : (T)value;
    }
}
