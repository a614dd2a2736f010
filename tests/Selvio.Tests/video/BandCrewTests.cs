using System.Collections.Concurrent;

namespace SelvioTests.video;

/// <summary>The band crew: every band runs once, a worker never runs twice at once, a failure reaches the caller.</summary>
public sealed class BandCrewTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(3, 8)]  // more bands than workers: they take the next band until none is left
    [InlineData(4, 2)]  // fewer bands than workers
    public void Every_band_runs_once_and_no_worker_runs_two_bands_at_once(int workers, int bands)
    {
        using var crew = new BandCrew(workers, "test band");
        for (int frame = 0; frame < 20; frame++)
        {
            var runs = new ConcurrentBag<int>();
            var busy = new int[workers];
            bool overlap = false;
            crew.Run(bands, (band, worker) =>
            {
                if (Interlocked.Increment(ref busy[worker]) != 1) overlap = true;
                runs.Add(band);
                Thread.SpinWait(2000);
                Interlocked.Decrement(ref busy[worker]);
            });
            Assert.Equal(Enumerable.Range(0, bands), runs.Order());
            Assert.False(overlap);
        }
    }

    [Fact]
    public void A_failed_band_fails_the_run_after_the_others_are_done()
    {
        using var crew = new BandCrew(3, "test band");
        int done = 0;
        var failure = Assert.Throws<InvalidOperationException>(() => crew.Run(6, (band, _) =>
        {
            if (band == 2) throw new ArgumentException("band two");
            Interlocked.Increment(ref done);
        }));
        Assert.Contains("band two", failure.Message);
        Assert.Equal(5, done);
        // The crew goes on with the next frame.
        crew.Run(2, (_, _) => Interlocked.Increment(ref done));
        Assert.Equal(7, done);
    }
}
