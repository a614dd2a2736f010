namespace QOV.Activities;

public class ActivityEvent<T0> : ActivityEventBase
{
    private object?[]? m_InvokeArray;

    public void AddListener(ActivityAction<T0> call) => AddCall(new InvokableCall<T0>(call));

    public void RemoveListener(ActivityAction<T0> call) => RemoveListener(call.Target, call.Method);

    /// <summary>Adds <paramref name="call"/> when <paramref name="listen"/>, else removes it: a component names its listeners once, for both.</summary>
    public void Listen(ActivityAction<T0> call, bool listen)
    {
        if (listen) AddListener(call);
        else RemoveListener(call);
    }

    /// <summary>
    /// Runs every handler in order on this thread. A failing handler is swallowed and the rest still run;
    /// handlers added or removed meanwhile take effect from the next raise.
    /// </summary>
    public void Invoke(T0 arg0)
    {
        var calls = PrepareInvoke();
        for (int i = 0; calls.TryGetExecuting(i, out var entry); i++)
        {
            if (entry is InvokableCall<T0> typed)
            {
                try { typed.Invoke(arg0); } catch (Exception) { }
            }
            else if (entry is InvokableCall plain)
            {
                try { plain.Invoke(); } catch (Exception) { }
            }
            else
            {
                m_InvokeArray ??= new object?[1];
                m_InvokeArray[0] = arg0;
                entry.Invoke(m_InvokeArray);
            }
        }
    }

    public static ActivityEvent<T0> operator +(ActivityEvent<T0> channel, ActivityAction<T0> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static ActivityEvent<T0> operator -(ActivityEvent<T0> channel, ActivityAction<T0> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
