/*
 * Declares the static speaker, microphone and push-to-talk events and the methods that raise them,
 * each passing the enabled state and not a mute flag. Being static, the events keep their
 * subscribers until these remove themselves.
 */
using Engine;

public partial class UiEventAudioSystem : Behaviour
{
    public delegate void uiEventSpeakerDelegate(bool speakerEnabled);
    public static event uiEventSpeakerDelegate? uiEventSpeaker;

    internal static void Raise_uiEventSpeaker(bool speakerEnabled)
    {
        // The local copy keeps the null check and the call on the same delegate.
        var handlers = uiEventSpeaker;
        handlers?.Invoke(speakerEnabled);
    }

    public delegate void uiEventMicrophoneDelegate(bool microphoneEnabled);
    public static event uiEventMicrophoneDelegate? uiEventMicrophone;

    internal static void Raise_uiEventMicrophone(bool microphoneEnabled)
    {
        var handlers = uiEventMicrophone;
        handlers?.Invoke(microphoneEnabled);
    }

    public delegate void uiEventPushToTalkDelegate(bool pushToTalkEnabled);
    public static event uiEventPushToTalkDelegate? uiEventPushToTalk;

    internal static void Raise_uiEventPushToTalk(bool pushToTalkEnabled)
    {
        var handlers = uiEventPushToTalk;
        handlers?.Invoke(pushToTalkEnabled);
    }
}
