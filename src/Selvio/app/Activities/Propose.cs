namespace QOV.Activities;

/// <summary>A view asks the owner of a model for a change.</summary>
public class Propose : ActivityEvent
{
    public static Propose operator +(Propose channel, ActivityAction action)
    {
        channel.AddListener(action);
        return channel;
    }

    public static Propose operator -(Propose channel, ActivityAction action)
    {
        channel.RemoveListener(action);
        return channel;
    }
}
