/*
 * Checks the byte and float buffer pools, which hand out the pooled array with the least slack, or
 * a new one of size plus 100, and take it back on release. A release zeroes the data, and a take
 * fails if the array was written to in between. The pools are static, so tests set their contents
 * with ResetForTesting, read them back as a list of lengths, and reset them again in Dispose. Both
 * test classes share one collection, which keeps them from running side by side.
 */
namespace SelvioTests.app;

// Pools and the scene are process-wide: tests that look at their contents run alone.
[CollectionDefinition(nameof(ProcessWideStateCollection), DisableParallelization = true)]
public sealed class ProcessWideStateCollection { }

[Collection(nameof(ProcessWideStateCollection))]
public sealed class ByteBufferPoolTests : IDisposable
{
    /// <summary>
    /// The runner makes a new instance for each test case and disposes it afterwards, so no case
    /// leaves its arrays to the next.
    /// </summary>
    public void Dispose() => ByteBufferPool.ResetForTesting();

    /// <summary>
    /// Size 400 takes 500 (slack 100) over 600 (slack 200) in either order, and size 0 takes the
    /// smallest array. Size 501 fits neither 100 nor 500, so a new array of 601 is made and the
    /// pool stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500, 600 }, 400, 500, new[] { 600 })]
    [InlineData(new[] { 600, 500 }, 400, 500, new[] { 600 })]
    [InlineData(new[] { 2000, 100, 500 }, 0, 100, new[] { 2000, 500 })]
    [InlineData(new[] { 100, 500 }, 500, 500, new[] { 100 })]
    [InlineData(new[] { 100, 500 }, 501, 601, new[] { 100, 500 })]
    public void Take_chooses_the_least_slack_or_allocates_size_plus_100(int[] pooled, int size, int takenLength, int[] left)
    {
        ByteBufferPool.ResetForTesting(pooled);

        ByteBufferItem item = ByteBufferPool.GetByteArray(size);

        // Length is the size asked for, not the size of the array, so a holder must bound its work
        // by Length.
        Assert.Equal(size, item.Length);
        Assert.Equal(takenLength, item.buffer!.Length);
        Assert.Equal(left, ByteBufferPool.PooledLengthsForTesting());
    }

    [Fact]
    public void Among_equal_fits_the_array_added_last_is_taken()
    {
        ByteBufferPool.ResetForTesting([]);
        var first = new byte[600];
        var second = new byte[600];
        ByteBufferPool.AddForTesting(first);
        ByteBufferPool.AddForTesting(second);

        // Both arrays have a slack of 200, so only identity can tell which one was taken.
        Assert.Same(second, ByteBufferPool.GetByteArray(400).buffer);
    }

    /// <summary>
    /// Both bounds are inclusive: 50 and 1000000 are kept, 49 and 1000001 are dropped.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(1_000_000, true)]
    [InlineData(1_000_001, false)]
    public void Release_pools_only_arrays_of_50_to_1000000_bytes(int length, bool pooled)
    {
        ByteBufferPool.ResetForTesting([]);

        ByteBufferPool.ReleaseToReuse(new byte[length], 10);

        Assert.Equal(pooled ? [length] : Array.Empty<int>(), ByteBufferPool.PooledLengthsForTesting());
    }

    [Fact]
    public void Release_clears_only_the_used_part_and_an_empty_item_releases_nothing()
    {
        ByteBufferPool.ResetForTesting([]);
        var array = new byte[80];
        array.AsSpan().Fill(7);

        // Only the first 30 of the 80 bytes count as used; the rest keep their 7s in the pool.
        ByteBufferPool.ReleaseToReuse(array, 30);
        new ByteBufferItem().ReleaseToReuse();

        Assert.Equal([80], ByteBufferPool.PooledLengthsForTesting());
        Assert.All(array[..30], b => Assert.Equal(0, b));
        Assert.All(array[30..], b => Assert.Equal(7, b));
    }

    [Fact]
    public void Over_the_limit_each_take_first_evicts_one_array()
    {
        // The first take evicts one of 33 and hands out another, leaving 31; the second does the
        // same, leaving 29. The third finds 29, evicts nothing and leaves 28. All lengths are
        // equal, so it does not matter which array is evicted.
        ByteBufferPool.ResetForTesting(Enumerable.Repeat(100, 33), seed: 1);

        ByteBufferPool.GetByteArray(10);
        Assert.Equal(31, ByteBufferPool.PooledLengthsForTesting().Length);
        ByteBufferPool.GetByteArray(10);
        Assert.Equal(29, ByteBufferPool.PooledLengthsForTesting().Length);
        ByteBufferPool.GetByteArray(10);
        Assert.Equal(28, ByteBufferPool.PooledLengthsForTesting().Length);
    }

    [Fact]
    public void A_write_after_release_fails_the_next_take_of_that_array_only()
    {
        ByteBufferPool.ResetForTesting([]);
        ByteBufferItem item = ByteBufferPool.GetByteArray(200);
        // Holds the array itself, so that it can still be written to after the item has been
        // released.
        byte[] stale = item.buffer!;
        item.ReleaseToReuse();
        stale[0] = 1; // a former holder still writing

        var error = Assert.Throws<InvalidOperationException>(() => ByteBufferPool.GetByteArray(200));
        Assert.Equal("ByteBufferItem error bytebuffer modified while being set to reuse!", error.Message);
        // The failed take has already removed the bad array, so the next take gets a fresh one and
        // succeeds.
        Assert.Empty(ByteBufferPool.PooledLengthsForTesting());
        Assert.Equal(200, ByteBufferPool.GetByteArray(200).Length);
    }

    [Fact]
    public void Clone_and_SafeCopy_are_independent_of_the_original()
    {
        ByteBufferItem original = ByteBufferPool.CreateCopyOf([1, 2, 3]);

        ByteBufferItem clone = original.Clone();
        byte[] copy = original.SafeCopy();
        // Written after both copies were made: had either shared the array, its first byte would
        // now be 9.
        original.buffer![0] = 9;

        Assert.Equal(3, clone.Length);
        Assert.NotSame(original.buffer, clone.buffer);
        Assert.Equal(new byte[] { 1, 2, 3 }, clone.SafeCopy());
        Assert.Equal(new byte[] { 1, 2, 3 }, copy);
    }

    /// <summary>
    /// The last row breaks two rules, too long and not zero, and expects the length message, which
    /// fixes the order of the checks.
    /// </summary>
    public static TheoryData<byte[]?, int, string> BadItems => new()
    {
        { null, 0, "Null bytebuffer in ByteBufferItem constructor." },
        { new byte[4], 5, "ByteBufferItem length is longer than actual buffer." },
        { new byte[] { 1, 0 }, 1, "ByteBufferItem error bytebuffer modified while being set to reuse!" },
        { new byte[] { 1 }, 2, "ByteBufferItem length is longer than actual buffer." },
    };

    [Theory]
    [MemberData(nameof(BadItems))]
    public void Item_constructor_checks_in_order(byte[]? buffer, int length, string message)
    {
        // ThrowsAny accepts any exception type, so a row fixes only the message.
        Exception error = Assert.ThrowsAny<Exception>(() => new ByteBufferItem(buffer, length));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Concurrent_holders_never_share_an_array()
    {
        ByteBufferPool.ResetForTesting();
        // New arrays for these sizes are 110 to 30100 bytes long, within the bounds for pooling,
        // so they come back and are reused among the workers.
        int[] sizes = [10, 90, 400, 1500, 9000, 30000];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            var random = new Random(worker);
            // Marks run from 1 to 8, different for each worker and never 0, so neither a foreign
            // write nor a clearing can pass for the worker's own data.
            byte mark = (byte)(worker + 1);
            for (int i = 0; i < 4000; i++)
            {
                ByteBufferItem item;
                try
                {
                    item = ByteBufferPool.GetByteArray(sizes[random.Next(sizes.Length)]);
                }
                catch (Exception e)
                {
                    // A take also throws when a pooled array is no longer zero, so such an error
                    // counts as a failure too.
                    failures.Add(e.Message);
                    continue;
                }
                item.buffer.AsSpan(0, item.Length).Fill(mark);
                // Gives another worker time to overwrite the array, if it holds the same one,
                // before the check.
                Thread.SpinWait(random.Next(50));
                if (item.buffer.AsSpan(0, item.Length).ContainsAnyExcept(mark))
                    failures.Add("array shared between holders");
                item.ReleaseToReuse();
            }
        });

        Assert.Empty(failures);
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public sealed class FloatBufferPoolTests : IDisposable
{
    /// <summary>
    /// Leaves one array of 2000 floats in the pool for whatever runs next.
    /// </summary>
    public void Dispose() => FloatBufferPool.ResetForTesting([2000]);

    [Fact]
    public void Takes_best_fit_and_allocates_size_plus_100_when_nothing_fits()
    {
        FloatBufferPool.ResetForTesting([300, 200]);

        // 200 has a slack of 50 against 150 for the 300 array. That one remains and is too short
        // for 5000, so the next take allocates 5100.
        Assert.Equal(200, FloatBufferPool.GetFloatArray(150).buffer!.Length);
        FloatBufferItem fresh = FloatBufferPool.GetFloatArray(5000);
        Assert.Equal(5000, fresh.Length);
        Assert.Equal(5100, fresh.buffer!.Length);
    }

    [Fact]
    public void Release_clears_the_whole_array_and_drops_oversize_ones()
    {
        FloatBufferPool.ResetForTesting([]);
        var samples = new float[] { 0f, 0.5f, -1f };
        // The item covers two of three samples, yet the release also zeroes the third, where the
        // byte pool clears only the used part. The item drops its array but keeps its Length.
        var item = new FloatBufferItem(samples, 2);

        item.ReleaseToReuse();
        FloatBufferPool.ReleaseToReuse(new float[1_000_001]);

        Assert.Null(item.buffer);
        Assert.Equal(2, item.Length);
        // An array of 3 is pooled, so the byte pool's minimum of 50 does not hold here.
        Assert.Equal([3], FloatBufferPool.PooledLengthsForTesting());
        Assert.All(samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_modified_pooled_array_fails_its_take()
    {
        FloatBufferPool.ResetForTesting([]);
        var samples = new float[10];
        FloatBufferPool.ReleaseToReuse(samples);
        // Written after the release; the take of 5 below picks this array of 10, the only one
        // pooled, and finds the change.
        samples[0] = 1f;

        var error = Assert.Throws<InvalidOperationException>(() => FloatBufferPool.GetFloatArray(5));
        Assert.Equal("FloatBufferItem error floatbuffer modified while being set to reuse.", error.Message);
    }
}
