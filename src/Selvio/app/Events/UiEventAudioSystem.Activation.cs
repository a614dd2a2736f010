public partial class UiEventAudioSystem
{
    protected override void OnActivate()
    {
        CoreEventAudioSystem.coreEventAudioSystem += OnCoreEventAudioSystem;
        var audio = Settings.instance?.audioSettings;
        if (audio == null) return;
        // Taken off first: the toggles outlive this component's activations and must not call it twice.
        audio.pttEnabled.toggleEvent -= TogglePushToTalk;
        audio.pttEnabled.toggleEvent += TogglePushToTalk;
        audio.speakerMute.toggleEvent -= ToggleSpeaker;
        audio.speakerMute.toggleEvent += ToggleSpeaker;
        audio.microphoneMute.toggleEvent -= ToggleMicrophone;
        audio.microphoneMute.toggleEvent += ToggleMicrophone;
    }

    protected override void OnDeactivate() => CoreEventAudioSystem.coreEventAudioSystem -= OnCoreEventAudioSystem;

    /// <summary>The core only ever switches features on; one already on is left alone.</summary>
    private void OnCoreEventAudioSystem(bool togglePushToTalk, bool toggleSpeaker, bool toggleMicrophone)
    {
        if (togglePushToTalk && !pushToTalkEnabled) TogglePushToTalk(true);
        if (toggleSpeaker && !speakerEnabled) ToggleSpeaker(false);
        if (toggleMicrophone && !microphoneEnabled) ToggleMicrophone(false);
    }
}
