using System.Reflection;

namespace QOV.Activities;

/// <summary>
/// The listeners of one channel. A raise walks <see cref="m_ExecutingCalls"/>, which is rebuilt (in place)
/// only after the listener set changed. The lock keeps the lists whole when workers subscribe or raise;
/// it is re-entrant, so a handler may raise or subscribe on its own thread, and it is never held while a
/// handler runs.
/// </summary>
public class InvokableCallList
{
    internal readonly List<BaseInvokableCall> m_PersistentCalls = new();
    internal readonly List<BaseInvokableCall> m_RuntimeCalls = new();
    internal readonly List<BaseInvokableCall> m_ExecutingCalls = new();
    internal bool m_NeedsUpdate = true;
    /// <summary>Guards <see cref="m_PersistentCalls"/>, <see cref="m_RuntimeCalls"/>, <see cref="m_ExecutingCalls"/> and <see cref="m_NeedsUpdate"/>.</summary>
    private readonly Lock _lock = new();

    public int Count
    {
        get
        {
            lock (_lock) return m_PersistentCalls.Count + m_RuntimeCalls.Count;
        }
    }

    public void AddListener(BaseInvokableCall call)
    {
        lock (_lock)
        {
            m_RuntimeCalls.Add(call);
            m_NeedsUpdate = true;
        }
    }

    /// <summary>Removes every runtime entry of that handler in one pass; marks the list stale even when none matched.</summary>
    public void RemoveListener(object? targetObj, MethodInfo method)
    {
        lock (_lock)
        {
            List<BaseInvokableCall>? toRemove = null;
            foreach (var call in m_RuntimeCalls)
            {
                if (call.Find(targetObj, method)) (toRemove ??= new()).Add(call);
            }
            if (toRemove != null) m_RuntimeCalls.RemoveAll(toRemove.Contains);
            m_NeedsUpdate = true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            m_RuntimeCalls.Clear();
            m_NeedsUpdate = true;
        }
    }

    /// <summary>Brings the executing list up to date: persistent entries first, then runtime ones in order of addition.</summary>
    public List<BaseInvokableCall> PrepareInvoke()
    {
        lock (_lock)
        {
            if (m_NeedsUpdate)
            {
                m_ExecutingCalls.Clear();
                m_ExecutingCalls.AddRange(m_PersistentCalls);
                m_ExecutingCalls.AddRange(m_RuntimeCalls);
                m_NeedsUpdate = false;
            }
            return m_ExecutingCalls;
        }
    }

    /// <summary>Entry <paramref name="index"/> of the executing list, its length read afresh.</summary>
    internal bool TryGetExecuting(int index, out BaseInvokableCall call)
    {
        lock (_lock)
        {
            if (index < m_ExecutingCalls.Count)
            {
                call = m_ExecutingCalls[index];
                return true;
            }
        }
        call = null!;
        return false;
    }
}
