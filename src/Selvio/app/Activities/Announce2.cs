/*
 * Subscribes and unsubscribes two-argument handlers through `+=` and `-=`, changing the left-hand
 * channel in place and returning that same object.
 */
namespace QOV.Activities;

public class Announce<T0, T1> : ActivityEvent<T0, T1>
{
    public static Announce<T0, T1> operator +(Announce<T0, T1> channel, ActivityAction<T0, T1> action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Announce<T0, T1> operator -(Announce<T0, T1> channel, ActivityAction<T0, T1> action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
