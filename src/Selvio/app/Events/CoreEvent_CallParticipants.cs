/*
 * Sends a participant count and a string array to a static event's subscribers; the count travels
 * separately, and each handler gets the same array instance.
 */
using Engine;

public partial class CoreEvent_CallParticipants : Behaviour
{
    public delegate void coreEventCallParticipantsDelegate(int participantCount, string[] callParticipants);
    public static event coreEventCallParticipantsDelegate? coreEventCallParticipants;

    public static void CallCoreEvent_CallParticipants(int participantCount, string[] callParticipants)
    {
        var handlers = coreEventCallParticipants;
        handlers?.Invoke(participantCount, callParticipants);
    }
}
