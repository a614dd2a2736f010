namespace Engine;

/// <summary>
/// Components in hook order (execution order, then creation) with constant-time adding and removing. Each
/// execution-order value has a run of its own; a component joins at the end of its run, which is its place,
/// since creation indices only grow. A removed component leaves a hole that the walks skip; a run whose
/// holes outnumber its members is closed up, which keeps removals constant time on average. A scene of tens
/// of thousands of list rows is built and cleared in time that grows with the rows, not with their square.
/// </summary>
internal sealed class HookOrderedSet<T> where T : class
{
    private sealed class Run(int order)
    {
        public readonly int Order = order;
        public readonly List<T?> Items = new();
        public int Holes;
    }

    // Runs by ascending execution order; there are a handful of distinct values.
    private readonly List<Run> _runs = new();
    private readonly Dictionary<T, (Run Run, int Index)> _slots = new(ReferenceEqualityComparer.Instance);
    private List<T>? _snapshot;

    public int Count => _slots.Count;

    /// <summary>Bumped by every change: a snapshot or a copy made before is stale once it moves.</summary>
    public int Version { get; private set; }

    public bool Contains(T item) => _slots.ContainsKey(item);

    public void Add(T item, int executionOrder)
    {
        if (_slots.ContainsKey(item)) return;
        var run = RunFor(executionOrder);
        _slots[item] = (run, run.Items.Count);
        run.Items.Add(item);
        Changed();
    }

    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return false;
        var run = slot.Run;
        if (slot.Index == run.Items.Count - 1) run.Items.RemoveAt(slot.Index);
        else
        {
            run.Items[slot.Index] = null;
            run.Holes++;
            if (run.Holes > 16 && run.Holes * 2 > run.Items.Count) Compact(run);
        }
        Changed();
        return true;
    }

    public void Clear()
    {
        _runs.Clear();
        _slots.Clear();
        Changed();
    }

    /// <summary>The members in hook order as a list that is never changed afterwards; made again only after a change.</summary>
    public List<T> Snapshot()
    {
        if (_snapshot != null) return _snapshot;
        var list = new List<T>(_slots.Count);
        foreach (var run in _runs)
            foreach (var item in run.Items)
                if (item != null) list.Add(item);
        return _snapshot = list;
    }

    /// <summary>Copies the members in hook order into <paramref name="into"/> (grown when short); answers how many.</summary>
    public int CopyTo(ref T[] into)
    {
        if (into.Length < _slots.Count) into = new T[Math.Max(_slots.Count, into.Length * 2)];
        var n = 0;
        foreach (var run in _runs)
        {
            var items = run.Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i] is { } item) into[n++] = item;
        }
        return n;
    }

    private void Changed()
    {
        Version++;
        _snapshot = null;
    }

    private Run RunFor(int order)
    {
        var at = _runs.Count;
        while (at > 0 && _runs[at - 1].Order > order) at--;
        if (at > 0 && _runs[at - 1].Order == order) return _runs[at - 1];
        var run = new Run(order);
        _runs.Insert(at, run);
        return run;
    }

    private void Compact(Run run)
    {
        var items = run.Items;
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } item) continue;
            items[kept] = item;
            _slots[item] = (run, kept);
            kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
        run.Holes = 0;
    }
}
