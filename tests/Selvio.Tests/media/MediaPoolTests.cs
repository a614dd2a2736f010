using QOV;

namespace SelvioTests.media;

public class MediaPoolTests
{
    [Fact]
    public void A_full_pool_overwrites_its_oldest_item()
    {
        var single = new MediaPool<string>(1, "one");
        single.Enqueue("a");
        single.Enqueue("b");
        Assert.Equal(1, single.Count);
        Assert.Equal("b", single.Dequeue());

        var pool = new MediaPool<string>(10, "ten");
        for (int i = 1; i <= 11; i++) pool.Enqueue("item" + i);
        Assert.Equal(10, pool.Count);
        Assert.Equal("item2", pool.Dequeue());
        Assert.Equal(Enumerable.Range(3, 9).Select(i => "item" + i), pool.SafeGetEnumerator().ToEnumerable());

        // A download pool is told of each item it overwrites (and of no item taken out), to give its buffer back.
        var lost = new List<string>();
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

        var alone = new MediaPool<int>(2, "one listener");
        var only = new ManualResetEvent(true);
        alone.AddWaitHandleListener(only);
        only.Reset();
        alone.Enqueue(1);
        Assert.True(only.WaitOne(0));
    }

    [Fact]
    public void Consumers_woken_one_at_a_time_under_threads_take_every_item_exactly_once()
    {
        const int items = 20000;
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
                    handle.WaitOne(50);
                    handle.Reset();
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
    public static IEnumerable<T> ToEnumerable<T>(this IEnumerator<T> walk)
    {
        while (walk.MoveNext()) yield return walk.Current;
    }
}
