/*
 * Keeps the Propose<T0> type through `+=` and `-=`, so a field declared as such can be assigned
 * the operator's result.
 */
namespace QOV.Activities;

public class Propose<T0> : ActivityEvent<T0>
{
    public static Propose<T0> operator +(Propose<T0> channel, ActivityAction<T0> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Propose<T0> operator -(Propose<T0> channel, ActivityAction<T0> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
