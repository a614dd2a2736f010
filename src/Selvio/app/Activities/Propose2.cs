/*
 * Adds and removes two-argument handlers by operator; the returned channel is the left operand
 * itself, so its other listeners are kept.
 */
namespace QOV.Activities;

public class Propose<T0, T1> : ActivityEvent<T0, T1>
{
    public static Propose<T0, T1> operator +(Propose<T0, T1> channel, ActivityAction<T0, T1> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Propose<T0, T1> operator -(Propose<T0, T1> channel, ActivityAction<T0, T1> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
