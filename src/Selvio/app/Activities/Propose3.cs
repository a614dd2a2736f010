/*
 * Offers operator subscription for three-argument proposals; `+=` alters the existing channel, so
 * everyone holding a reference to it sees the new handler.
 */
namespace QOV.Activities;

public class Propose<T0, T1, T2> : ActivityEvent<T0, T1, T2>
{
    public static Propose<T0, T1, T2> operator +(Propose<T0, T1, T2> channel, ActivityAction<T0, T1, T2> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Propose<T0, T1, T2> operator -(Propose<T0, T1, T2> channel, ActivityAction<T0, T1, T2> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
