/*
 * Checks the bounded MediaPool on its own, with no streams or server. The tests cover what a full
 * pool loses, what an empty one returns, how listeners are woken, how repeats are bundled, how
 * stale items are dropped and whether threads share the items without loss. Except in the threaded
 * test, the calls run on one thread, so each expected list follows from the order of Enqueue and
 * Dequeue. ToEnumerable at the end turns the pool's enumerator into a sequence for comparison.
 */
using QOV;

namespace SelvioTests.media;

public class MediaPoolTests
{
    [Fact]
    public void A_full_pool_overwrites_its_oldest_item()
    {
        // With a capacity of one, an enqueue into the full pool replaces the item, so a reader
        // gets the newest one.
        var single = new MediaPool<string>(1, "one");
        single.Enqueue("a");
        single.Enqueue("b");
        Assert.Equal(1, single.Count);
        Assert.Equal("b", single.Dequeue());

        // Eleven items into ten places push out item1. Dequeue then takes item2, which leaves
        // item3 to item11: the nine that Range(3, 9) names.
        var pool = new MediaPool<string>(10, "ten");
        for (int i = 1; i <= 11; i++) pool.Enqueue("item" + i);
        Assert.Equal(10, pool.Count);
        Assert.Equal("item2", pool.Dequeue());
        Assert.Equal(Enumerable.Range(3, 9).Select(i => "item" + i), pool.SafeGetEnumerator().ToEnumerable());

        // A download pool is told of each item it overwrites (and of no item taken out), to give its buffer back.
        var lost = new List<string>();
        // With three places, d pushes out a. Dequeue takes b without a report, e fills the place
        // it left, and f pushes out c: lost is a, c.
        var told = new MediaPool<string>(3, "told", lost.Add);
        foreach (var item in new[] { "a", "b", "c", "d" }) told.Enqueue(item);
        Assert.Equal("b", told.Dequeue());
        foreach (var item in new[] { "e", "f" }) told.Enqueue(item);
        Assert.Equal(new[] { "a", "c" }, lost);
        Assert.Equal(new[] { "d", "e", "f" }, told.SafeGetEnumerator().ToEnumerable());
    }

    [Fact]
    public void Empty_pool_and_peeks()
    {
        // An empty pool answers null to Peek(3), not an array of nulls; with one item the array
        // has the length asked for, padded with null. Peeking leaves x in the pool.
        var pool = new MediaPool<string>(5, "p");
        Assert.Null(pool.Dequeue());
        Assert.Null(pool.Peek());
        Assert.Null(pool.Peek(3));
        pool.Enqueue("x");
        Assert.Equal(new[] { "x", null, null }, pool.Peek(3));
        Assert.Throws<NotSupportedException>(() => pool.SafeGetEnumerator().Reset());
    }

    [Fact]
    public void Each_enqueue_wakes_one_idle_listener_in_turn_and_skips_those_already_woken()
    {
        // The turn starts at the second handle and wraps: item 1 sets handle 1, item 2 handle 2,
        // item 3 handle 0. Nobody resets the handles in between, so they stay set and the third
        // enqueue completes the round.
        var pool = new MediaPool<int>(10, "p");
        var handles = Enumerable.Range(0, 3).Select(_ => new ManualResetEvent(false)).ToArray();
        foreach (var h in handles) pool.AddWaitHandleListener(h);

        pool.Enqueue(1);
        Assert.Equal(new[] { false, true, false }, handles.Select(h => h.WaitOne(0)));
        pool.Dequeue();
        pool.Enqueue(2);
        Assert.Equal(new[] { false, true, true }, handles.Select(h => h.WaitOne(0)));
        pool.Dequeue();
        pool.Enqueue(3);
        pool.Dequeue();
        Assert.All(handles, h => Assert.True(h.WaitOne(0)));
        handles[0].Reset();
        handles[1].Reset();
        handles[2].Reset();
        foreach (var h in handles) h.Set();
        pool.Enqueue(4); // all already set: nothing more to do
        Assert.All(handles, h => Assert.True(h.WaitOne(0)));

        // A single listener must be found again when the turn wraps round to it.
        var alone = new MediaPool<int>(2, "one listener");
        var only = new ManualResetEvent(true);
        alone.AddWaitHandleListener(only);
        only.Reset();
        alone.Enqueue(1);
        Assert.True(only.WaitOne(0));
    }

    private sealed record Frame(long Number);

    [Fact]
    public void Streams_with_repeats_share_the_pools_list_of_the_last_two_R_items_and_release_what_it_pushes_out()
    {
        // Two streams of one pool with R = 2, taking turns: frame 5 never arrives. A message is its item and the
        // listed items of the R frames before it, whichever stream sent them.
        var pool = new MediaPool<Frame>(10, "voice");
        // A bag has R + 1 = 3 places: the new item first, then up to two repeats. Clearing it
        // before reuse keeps items of an earlier round out of the message.
        var released = new List<long>();
        var bags = new[] { new Frame?[3], new Frame?[3] };
        var messages = new List<long[]>();
        foreach (var number in new[] { 1, 2, 3, 4, 6, 7 }) pool.Enqueue(new Frame(number));
        for (int round = 0; ; round++)
        {
            var bag = bags[round % 2];
            Array.Clear(bag);
            // The last delegate builds the message from the filled places, and its result comes
            // back as the return value, here ten times the count. A negative return means the pool
            // is empty and ends the loop. Frame 6 looks back to 4 and 5, finds only 4, and gives
            // [6, 4].
            int built = pool.TakeWithRepeats(2, bag, static f => f.Number, f => released.Add(f.Number),
                filled => { messages.Add(bag[..filled].Select(f => f!.Number).ToArray()); return filled * 10; });
            if (built < 0) break;
            Assert.Equal(messages[^1].Length * 10, built);
        }
        Assert.Equal(new long[][] { [1], [2, 1], [3, 1, 2], [4, 2, 3], [6, 4], [7, 6] }, messages);
        // The list holds 2R = 4 items: 6 and 7 took the slots of 1 and 2, whose payloads went back then and not before.
        Assert.Equal(new long[] { 1, 2 }, released);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Only_the_oldest_items_stamped_before_the_cutoff_are_dropped()
    {
        // The pool keeps order of arrival, not of stamps. The first sweep therefore takes 100 and
        // stops at 250; the second, with its cutoff above them all, empties the pool.
        var pool = new MediaPool<Frame>(10, "image");
        foreach (var stamp in new[] { 100, 250, 120, 400 }) pool.Enqueue(new Frame(stamp));
        var dropped = new List<long>();
        pool.DropOldestBefore(200, static f => f.Number, f => dropped.Add(f.Number));
        // 120 is older than the cutoff but waits behind 250: the sweep stops at the first item still fresh.
        Assert.Equal(new long[] { 100 }, dropped);
        Assert.Equal(new long[] { 250, 120, 400 }, pool.SafeGetEnumerator().ToEnumerable().Select(f => f.Number));
        pool.DropOldestBefore(1000, static f => f.Number, f => dropped.Add(f.Number));
        Assert.Equal(new long[] { 100, 250, 120, 400 }, dropped);
        Assert.Null(pool.Dequeue());
    }

    [Fact]
    public void Consumers_woken_one_at_a_time_under_threads_take_every_item_exactly_once()
    {
        const int items = 20000;
        // The capacity equals the number of items, so nothing is overwritten however far the
        // consumers lag, and a count other than one in seen is a real loss or duplicate.
        var pool = new MediaPool<int>(items, "threads");
        var seen = new int[items];
        int taken = 0;
        var consumers = Enumerable.Range(0, 4).Select(_ =>
        {
            var handle = new ManualResetEvent(false);
            pool.AddWaitHandleListener(handle);
            var thread = new Thread(() =>
            {
                while (Volatile.Read(ref taken) < items)
                {
                    // The handle is reset before the pool is drained: an item enqueued during the
                    // drain sets it again, whereas a later reset could wipe out that signal. The
                    // 50 ms limit lets a consumer that gets no signal see that all items are taken
                    // and end.
                    handle.WaitOne(50);
                    handle.Reset();
                    // Dequeue on an empty pool of int gives 0, so the producers number the items
                    // from 1 and 0 can stand for "nothing there".
                    while (pool.Dequeue() is int i and > 0)
                    {
                        Interlocked.Increment(ref seen[i - 1]);
                        Interlocked.Increment(ref taken);
                    }
                }
            });
            thread.Start();
            return thread;
        }).ToList();
        var producers = Enumerable.Range(0, 2).Select(p => new Thread(() =>
        {
            // One producer enqueues the odd numbers and the other the even ones, so together they
            // cover 1 to 20000 once.
            for (int i = p; i < items; i += 2) pool.Enqueue(i + 1);
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());
        Assert.True(consumers.All(t => t.Join(TimeSpan.FromSeconds(20))));
        Assert.All(seen, count => Assert.Equal(1, count));
    }
}

internal static class EnumeratorExtensions
{
    /// <summary>
    /// Walks on from where the enumerator stands, lazily and only once; a second pass over the
    /// result would find it used up.
    /// </summary>
    public static IEnumerable<T> ToEnumerable<T>(this IEnumerator<T> walk)
    {
        while (walk.MoveNext()) yield return walk.Current;
    }
}
