/*
 * Redeclares both operators to return Announce<T0>; with the inherited ones, returning
 * ActivityEvent<T0>, `+=` on such a channel would not compile.
 */
namespace QOV.Activities;

public class Announce<T0> : ActivityEvent<T0>
{
    public static Announce<T0> operator +(Announce<T0> channel, ActivityAction<T0> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Announce<T0> operator -(Announce<T0> channel, ActivityAction<T0> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
