/// <summary>
/// Runs the bands of one frame at once: band 0 on the caller's thread, the others on helper threads that sleep
/// until they are given a band. A frame comes every 33 ms or more, so the helpers wait in the kernel rather
/// than spin: spinning for the bands would burn a core for nothing.
/// </summary>
internal sealed class BandCrew : IDisposable
{
    private readonly Helper[] _helpers;
    private readonly string _name;
    private readonly ManualResetEventSlim _allDone = new(false, 0);
    /// <summary>One run at a time: guards <see cref="_band"/>, <see cref="_pending"/>, <see cref="_failure"/> as a run sets them up, and the disposal.</summary>
    private readonly Lock _runLock = new();
    private Action<int>? _band;
    private int _pending;
    private Exception? _failure;
    private volatile bool _disposed;

    private sealed class Helper
    {
        public readonly AutoResetEvent Go = new(false);
        public Thread? Thread;
    }

    /// <param name="bands">The most bands a frame is cut into; one fewer helper threads are kept.</param>
    /// <param name="name">Name of the helper threads, followed by their band number.</param>
    public BandCrew(int bands, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bands, 1);
        _name = name;
        _helpers = new Helper[bands - 1];
        for (int i = 0; i < _helpers.Length; i++) _helpers[i] = new Helper();
    }

    public int MaxBands => _helpers.Length + 1;

    /// <summary>Runs <paramref name="band"/> for bands 0 to <paramref name="bands"/> - 1 and returns when all are done; rethrows the first failure.</summary>
    public void Run(int bands, Action<int> band)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bands, MaxBands);
        lock (_runLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _band = band;
            _failure = null;
            _pending = bands - 1;
            _allDone.Reset();
            for (int i = 1; i < bands; i++)
            {
                var helper = _helpers[i - 1];
                if (helper.Thread == null)
                {
                    // Started at the first frame that is cut into this many bands.
                    helper.Thread = new Thread(HelperLoop) { Name = _name + " " + i, IsBackground = true };
                    helper.Thread.Start(i);
                }
                helper.Go.Set();
            }
            try
            {
                band(0);
            }
            finally
            {
                // The caller's own band is done; the others finish before the next frame may start.
                if (bands > 1) _allDone.Wait();
                _band = null;
            }
            if (_failure is { } failure) throw new InvalidOperationException("a band failed: " + failure.Message, failure);
        }
    }

    private void HelperLoop(object? state)
    {
        int index = (int)state!;
        var helper = _helpers[index - 1];
        while (true)
        {
            helper.Go.WaitOne();
            if (_disposed) return;
            try
            {
                _band!(index);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            finally
            {
                if (Interlocked.Decrement(ref _pending) == 0) _allDone.Set();
            }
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
