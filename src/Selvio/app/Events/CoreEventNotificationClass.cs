/*
 * Sends a notification text, its duration and a queue flag to a static event's subscribers;
 * queueing and timing are left to them, as nothing is kept here.
 */
using Engine;

public partial class CoreEventNotificationClass : Behaviour
{
    public delegate void coreEventNotificationDelegate(UserFacingText? messageContent, float messageDuration, bool queueMessage);
    public static event coreEventNotificationDelegate? coreEventNotification;

    public static void CallCoreEventNotification(UserFacingText? messageContent, float messageDuration, bool queueMessage)
    {
        var handlers = coreEventNotification;
        handlers?.Invoke(messageContent, messageDuration, queueMessage);
    }
}
