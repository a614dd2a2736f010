/*
 * Announces push-to-talk, speaker and microphone toggles through one static event; handlers run on
 * the calling thread, in subscription order, before the call returns.
 */
using Engine;

public partial class CoreEventAudioSystem : Behaviour
{
    public delegate void coreEventAudioSystemDelegate(bool togglePushToTalk, bool toggleSpeaker, bool toggleMicrophone);
    public static event coreEventAudioSystemDelegate? coreEventAudioSystem;

    public static void CallCoreEventAudioSystem(bool togglePushToTalk, bool toggleSpeaker, bool toggleMicrophone)
    {
        var handlers = coreEventAudioSystem;
        handlers?.Invoke(togglePushToTalk, toggleSpeaker, toggleMicrophone);
    }
}
