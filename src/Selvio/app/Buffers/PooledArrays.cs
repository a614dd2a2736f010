/// <summary>
/// The store behind the process-wide array pools: the best-fitting pooled array is handed out (the one
/// given back last among equal fits), arrays given back are kept within their length bounds, and one is
/// dropped at random while it holds more than its limit. Any thread may take and give back arrays.
/// </summary>
internal sealed class PooledArrays<T>(int limit, int minLength, int maxLength, Func<IEnumerable<T[]>> initial)
{
    /// <summary>Spare room on a new array lets a slightly larger later frame reuse it.</summary>
    public const int NewArraySlack = 100;

    private readonly List<T[]> _arrays = initial().ToList();
    private Random _random = new();

    /// <summary>A pooled array of at least <paramref name="size"/> taken out of the pool, else a new one with slack.</summary>
    public T[] Take(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        MaintainSize();
        lock (_arrays)
        {
            int best = -1;
            int bestSlack = int.MaxValue;
            for (int i = 0; i < _arrays.Count; i++)
            {
                int slack = _arrays[i].Length - size;
                // "<=" so that among equal fits the array added last wins.
                if (slack >= 0 && slack <= bestSlack)
                {
                    best = i;
                    bestSlack = slack;
                }
            }
            if (best >= 0)
            {
                var chosen = _arrays[best];
                _arrays.RemoveAt(best);
                return chosen;
            }
        }
        return new T[size + NewArraySlack];
    }

    /// <summary>
    /// Keeps an array given back, its first <paramref name="usedLength"/> elements cleared (the rest was never
    /// written by its holder); arrays outside the length bounds are dropped: tiny ones are not worth keeping
    /// and huge ones would pin memory for a rare frame. The giving thread still owns the array while it is cleared.
    /// </summary>
    public void Give(T[]? array, int usedLength)
    {
        if (array == null || array.Length < minLength || array.Length > maxLength) return;
        Array.Clear(array, 0, Math.Clamp(usedLength, 0, array.Length));
        lock (_arrays) _arrays.Add(array);
    }

    public void MaintainSize()
    {
        lock (_arrays)
        {
            if (_arrays.Count > limit) _arrays.RemoveAt(_random.Next(_arrays.Count));
        }
    }

    public int[] Lengths()
    {
        lock (_arrays) return _arrays.Select(a => a.Length).ToArray();
    }

    public void Reset(IEnumerable<int>? lengths, int? seed)
    {
        lock (_arrays)
        {
            _arrays.Clear();
            _arrays.AddRange(lengths == null ? initial() : lengths.Select(n => new T[n]));
            _random = seed is int s ? new Random(s) : new Random();
        }
    }

    public void Add(T[] array)
    {
        lock (_arrays) _arrays.Add(array);
    }
}
