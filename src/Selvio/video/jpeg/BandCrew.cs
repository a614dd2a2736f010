/// <summary>
/// Runs the bands of one frame at once: the caller's thread and helper threads that sleep until a frame comes
/// each take the next band not yet taken until none is left. A frame comes every 33 ms or more, so the
/// helpers wait in the kernel rather than spin: spinning for the bands would burn a core for nothing. On a
/// busy machine a helper may wake late; the others then take its bands, and the frame is done when its bands
/// are, not when every helper has woken.
/// </summary>
internal sealed class BandCrew : IDisposable
{
    private readonly Helper[] _helpers;
    private readonly string _name;
    private readonly ManualResetEventSlim _allDone = new(false, 0);
    /// <summary>One run at a time: guards <see cref="_job"/> as a run sets it up, and the disposal.</summary>
    private readonly Lock _runLock = new();
    private Job? _job;
    private volatile bool _disposed;

    private sealed class Helper
    {
        public readonly AutoResetEvent Go = new(false);
        public Thread? Thread;
    }

    /// <summary>One frame's bands: which is next, how many are done, the first failure.</summary>
    private sealed class Job(int bands, Action<int, int> work, ManualResetEventSlim allDone)
    {
        private int _next, _done;
        public Exception? Failure;

        /// <summary>Takes and runs bands as worker <paramref name="worker"/> until none is left.</summary>
        public void Take(int worker)
        {
            for (int band; (band = Interlocked.Increment(ref _next) - 1) < bands;)
            {
                try
                {
                    work(band, worker);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref Failure, e, null);
                }
                finally
                {
                    if (Interlocked.Increment(ref _done) == bands) allDone.Set();
                }
            }
        }
    }

    /// <param name="workers">How many bands run at once at most: the caller and one fewer helper threads.</param>
    /// <param name="name">Name of the helper threads, followed by their worker number.</param>
    public BandCrew(int workers, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        _name = name;
        _helpers = new Helper[workers - 1];
        for (int i = 0; i < _helpers.Length; i++) _helpers[i] = new Helper();
    }

    public int Workers => _helpers.Length + 1;

    /// <summary>
    /// Runs <paramref name="work"/>(band, worker) for bands 0 to <paramref name="bands"/> - 1 and returns when
    /// all are done; rethrows the first failure. The caller is worker 0; no two threads are ever the same
    /// worker, so a worker may use a resource of its own (a codec handle) without a lock.
    /// </summary>
    public void Run(int bands, Action<int, int> work)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bands, 1);
        lock (_runLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _allDone.Reset();
            var job = new Job(bands, work, _allDone);
            Volatile.Write(ref _job, job);
            for (int i = 1; i < Math.Min(bands, Workers); i++)
            {
                var helper = _helpers[i - 1];
                if (helper.Thread == null)
                {
                    // Started at the first frame that has this many bands.
                    helper.Thread = new Thread(HelperLoop) { Name = _name + " " + i, IsBackground = true };
                    helper.Thread.Start(i);
                }
                helper.Go.Set();
            }
            try
            {
                job.Take(0);
            }
            finally
            {
                // Bands still in a helper's hands finish before the next frame may start.
                _allDone.Wait();
                Volatile.Write(ref _job, null);
            }
            if (job.Failure is { } failure) throw new InvalidOperationException("a band failed: " + failure.Message, failure);
        }
    }

    private void HelperLoop(object? state)
    {
        int worker = (int)state!;
        var helper = _helpers[worker - 1];
        while (true)
        {
            helper.Go.WaitOne();
            if (_disposed) return;
            // Woken late, a helper finds the frame done (no job, or none of its bands left).
            Volatile.Read(ref _job)?.Take(worker);
        }
    }

    public void Dispose()
    {
        lock (_runLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var helper in _helpers)
            {
                helper.Go.Set();
                helper.Thread?.Join(1000);
            }
            _allDone.Dispose();
        }
    }
}
