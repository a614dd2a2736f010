/*
 * Sends an error message, its duration and a sound flag to a static event's subscribers.
 */
using Engine;

public partial class CoreEventErrorClass : Behaviour
{
    /// <summary>
    /// A null message clears: the test trigger sends it with duration 0 and no sound.
    /// </summary>
    public delegate void coreEventErrorDelegate(UserFacingText? messageContent, float messageDuration, bool playSound);
    public static event coreEventErrorDelegate? coreEventError;

    public static void CallCoreEventError(UserFacingText? messageContent, float messageDuration, bool playSound)
    {
        var handlers = coreEventError;
        handlers?.Invoke(messageContent, messageDuration, playSound);
    }
}
