public partial class UiEventAudioSystem
{
    public bool speakerEnabled;
    public bool microphoneEnabled;
    public bool pushToTalkEnabled;
    public Action? showPushToTalkButton;
    public Action? hidePushToTalkButton;

    /// <summary>
    /// The field is stored before ShowTalkButton runs, because that method reads the field and
    /// takes no argument.
    /// </summary>
    public void TogglePushToTalk(bool value)
    {
        pushToTalkEnabled = value;
        ShowTalkButton();
        Raise_uiEventPushToTalk(value);
    }

    /// <summary>
    /// Takes a mute flag but stores and raises its opposite: mute true makes speakerEnabled false,
    /// and listeners receive false.
    /// </summary>
    public void ToggleSpeaker(bool mute)
    {
        speakerEnabled = !mute;
        Raise_uiEventSpeaker(speakerEnabled);
    }

    public void ToggleMicrophone(bool mute)
    {
        microphoneEnabled = !mute;
        Raise_uiEventMicrophone(microphoneEnabled);
    }

    /// <summary>
    /// Flips the stored field, so the result depends on the last toggle or core event that set it.
    /// </summary>
    public void InvertSpeaker()
    {
        speakerEnabled = !speakerEnabled;
        Raise_uiEventSpeaker(speakerEnabled);
    }

    public void InvertMicrophone()
    {
        microphoneEnabled = !microphoneEnabled;
        Raise_uiEventMicrophone(microphoneEnabled);
    }

    public void InvertPushToTalk()
    {
        pushToTalkEnabled = !pushToTalkEnabled;
        ShowTalkButton();
        Raise_uiEventPushToTalk(pushToTalkEnabled);
    }

    private void ShowTalkButton()
    {
        // Either callback may be unset; then the state still changes and only the button stays as
        // it was.
        if (pushToTalkEnabled) showPushToTalkButton?.Invoke();
        else hidePushToTalkButton?.Invoke();
    }
}
