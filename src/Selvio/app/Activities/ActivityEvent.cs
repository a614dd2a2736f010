namespace QOV.Activities;

public class ActivityEvent : ActivityEventBase
{
    private object?[]? m_InvokeArray;

    public void AddListener(ActivityAction call) => AddCall(new InvokableCall(call));

    public void RemoveListener(ActivityAction call) => RemoveListener(call.Target, call.Method);

    /// <summary>Adds <paramref name="call"/> when <paramref name="listen"/>, else removes it: a component names its listeners once, for both.</summary>
    public void Listen(ActivityAction call, bool listen)
    {
        if (listen) AddListener(call);
        else RemoveListener(call);
    }

    /// <summary>
    /// Runs every handler in order on this thread. A failing handler is swallowed and the rest still run;
    /// handlers added or removed meanwhile take effect from the next raise.
    /// </summary>
    public void Invoke()
    {
        var calls = PrepareInvoke();
        for (int i = 0; calls.TryGetExecuting(i, out var entry); i++)
        {
            if (entry is InvokableCall typed)
            {
                try { typed.Invoke(); } catch (Exception) { }
            }
            else
            {
                m_InvokeArray ??= Array.Empty<object?>();
                entry.Invoke(m_InvokeArray);
            }
        }
    }

    public static ActivityEvent operator +(ActivityEvent channel, ActivityAction action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static ActivityEvent operator -(ActivityEvent channel, ActivityAction action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
