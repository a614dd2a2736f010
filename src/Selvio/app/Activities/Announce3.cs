/*
 * Lets three-argument handlers be added and removed with operators; even a bare `channel + action`
 * subscribes, because no new channel is made.
 */
namespace QOV.Activities;

public class Announce<T0, T1, T2> : ActivityEvent<T0, T1, T2>
{
    public static Announce<T0, T1, T2> operator +(Announce<T0, T1, T2> channel, ActivityAction<T0, T1, T2> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Announce<T0, T1, T2> operator -(Announce<T0, T1, T2> channel, ActivityAction<T0, T1, T2> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
