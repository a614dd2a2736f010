/*
 * Tells static subscribers when push-to-talk starts (true) and stops (false); the hotkey needs a
 * subscriber to start.
 */
using Engine;

public partial class UiEventSpeakClass : Behaviour
{
    public delegate void uiEventSpeakDelegate(bool speakStatus);
    public static event uiEventSpeakDelegate? uiEventSpeak;

    internal static void Raise_uiEventSpeak(bool speakStatus)
    {
        var handlers = uiEventSpeak;
        handlers?.Invoke(speakStatus);
    }
}
