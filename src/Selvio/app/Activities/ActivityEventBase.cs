using System.Reflection;

namespace QOV.Activities;

/// <summary>
/// Base of every channel. The editor-bound persistent registry is left out: nothing registers persistent
/// listeners, so the executing list is the runtime listeners in order of addition.
/// </summary>
public abstract class ActivityEventBase
{
    private readonly InvokableCallList m_Calls = new();

    protected void AddCall(BaseInvokableCall call) => m_Calls.AddListener(call);

    protected void RemoveListener(object? targetObj, MethodInfo method) => m_Calls.RemoveListener(targetObj, method);

    /// <summary>Drops every runtime listener (tests reuse the process-wide channels).</summary>
    public void RemoveAllListeners() => m_Calls.Clear();

    public int ListenerCount => m_Calls.Count;

    internal InvokableCallList PrepareInvoke()
    {
        m_Calls.PrepareInvoke();
        return m_Calls;
    }

    public override string ToString() => base.ToString() + " " + GetType().FullName;
}
