namespace QOV.Activities;

/// <summary>An owner tells everyone what it accepted, or a component tells the interface to act.</summary>
public class Announce : ActivityEvent
{
    public static Announce operator +(Announce channel, ActivityAction action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Announce operator -(Announce channel, ActivityAction action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
