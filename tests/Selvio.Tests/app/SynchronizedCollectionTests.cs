/*
 * Exercises SynchronizedCollection from several sides: removal by value, sharing or copying a
 * caller's list, the untyped IList view, index checks, enumeration, locking and the overridable
 * steps. The tests build their own collections and share no state, so they can run in any order.
 * CountingCollection serves the last test by counting calls to the protected steps.
 */
using System.Collections;
using QOV;

namespace SelvioTests.app;

public sealed class SynchronizedCollectionTests
{
    [Fact]
    public void Remove_takes_only_the_first_equal_item()
    {
        var collection = new SynchronizedCollection<string>(null, "a", "b", "a");

        Assert.True(collection.Remove("a"));
        Assert.False(collection.Remove("z"));
        Assert.Equal(["b", "a"], collection.ToArray());
    }

    [Fact]
    public void The_sharing_constructor_shares_the_callers_list_unless_asked_to_copy()
    {
        var shared = new List<int> { 1 };
        var copied = new List<int> { 1 };
        // With false the collection works on the caller's own list, so writes from either side
        // show in both: 1, then 2 through the collection, then 3 through the list. With true, the
        // 2 added below never reaches the caller's list.
        var sharing = new SynchronizedCollection<int>(null, shared, false);
        var copying = new SynchronizedCollection<int>(null, copied, true);

        sharing.Add(2);
        shared.Add(3);
        copying.Add(2);

        Assert.Equal([1, 2, 3], sharing.ToArray());
        Assert.Equal([1], copied);
    }

    [Fact]
    public void The_untyped_view_casts_and_refuses_foreign_values()
    {
        IList list = new SynchronizedCollection<string>();

        Assert.Equal(0, list.Add("x"));
        Assert.Equal(1, list.Add(null));
        // The 5 is refused before anything is stored, so the count stays at the two earlier items,
        // one of them null.
        Assert.Throws<InvalidCastException>(() => list.Add(5));
        Assert.Equal(2, list.Count);
        Assert.True(list.IsSynchronized);
        Assert.False(list.IsFixedSize);
    }

    [Fact]
    public void An_index_outside_the_list_fails_and_changes_nothing()
    {
        var collection = new SynchronizedCollection<int>(null, 1, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => collection[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.Insert(3, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.RemoveAt(-1));
        Assert.Equal([1, 2], collection.ToArray());
    }

    [Fact]
    public void Enumeration_runs_without_the_lock_and_fails_after_a_change()
    {
        var collection = new SynchronizedCollection<int>(null, 1, 2);
        using IEnumerator<int> items = collection.GetEnumerator();
        // The enumerator must already be under way when the collection changes; its next step then
        // throws instead of going on over altered items.
        items.MoveNext();

        collection.Add(3);

        Assert.Throws<InvalidOperationException>(() => items.MoveNext());
    }

    [Fact]
    public void The_lock_is_reentrant_and_every_add_from_many_threads_lands()
    {
        var collection = new SynchronizedCollection<int>();
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Add is called with SyncRoot already held, so a lock it takes on that same object
                // must admit its own thread again or the loop would hang. Eight workers with 1000
                // adds give 8000.
                lock (collection.SyncRoot)
                    collection.Add(worker);
            }
        });

        Assert.Equal(8000, collection.Count);
    }

    private sealed class CountingCollection : SynchronizedCollection<int>
    {
        public int inserts;
        public int removes;
        protected override void InsertItem(int index, int item) { inserts++; base.InsertItem(index, item); }
        protected override void RemoveItem(int index) { removes++; base.RemoveItem(index); }
    }

    [Fact]
    public void Add_and_Insert_go_through_the_overridable_step_but_Remove_by_value_does_not()
    {
        // The contents go [1], then [2, 1], then [2] after Remove(1), then empty. Remove by value
        // bypasses RemoveItem, so two removals leave a count of one; an override of RemoveItem
        // does not see them all.
        var collection = new CountingCollection();
        collection.Add(1);
        collection.Insert(0, 2);
        collection.Remove(1);
        collection.RemoveAt(0);

        Assert.Equal(2, collection.inserts);
        Assert.Equal(1, collection.removes);
    }
}
