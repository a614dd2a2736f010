using Engine;
using Engine.UI;

/// <summary>
/// The audio switches show the audio's state, however it was changed (the settings, the call bar's microphone
/// button), and the talk button shows while push-to-talk is on and the call bar is.
/// </summary>
public sealed class AudioSwitchesFollowTheAudio : Behaviour
{
    public UiEventAudioSystem audio = null!;
    public Toggle muteSpeaker = null!, pushToTalk = null!;
    public SceneObject talkButton = null!;

    public void ShowTalkButton()
    {
        bool shown = audio.pushToTalkEnabled && Owner.ActiveInHierarchy;
        if (talkButton.ActiveSelf != shown) talkButton.SetActive(shown);
    }

    protected override void OnUpdate()
    {
        if (muteSpeaker.IsOn == audio.speakerEnabled) muteSpeaker.SetIsOnWithoutNotify(!audio.speakerEnabled);
        if (pushToTalk.IsOn != audio.pushToTalkEnabled) pushToTalk.SetIsOnWithoutNotify(audio.pushToTalkEnabled);
        ShowTalkButton();
    }

    protected override void OnDeactivate()
    {
        if (talkButton.ActiveSelf) talkButton.SetActive(false);
    }
}
