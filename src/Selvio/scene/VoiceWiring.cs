using Engine;

/// <summary>
/// The voice objects of the main scene: the microphone capture, the voice output ("Playback") with its ring,
/// the Bluetooth routing and one rerouter per interface sound, with their references, and the audio links
/// that tell the voice threads which sessions hold the microphone and the output.
/// </summary>
public static class VoiceWiring
{
    /// <summary>Called by MainScene.Build while the scene is still inactive.</summary>
    public static void Build(SceneObject root, SharedResourceManager shared, EntryPanels entry)
    {
        var audio = new SceneObject("Audio", root);

        var bluetoothObject = new SceneObject("Bluetooth", audio);
        var bluetooth = bluetoothObject.AddComponent<AndroidBluetoothManager>();

        var playbackObject = new SceneObject("Playback", audio);
        playbackObject.SetActive(false);
        var playback = playbackObject.AddComponent<AudioPlayback>();
        playback.playbackRingBuffer = playbackObject.AddComponent<PlaybackRingbufferResampler>();
        playback.bluetoothManager = bluetooth;
        playback.playbackSampleRate = 48000;
        playback.dspBufferSize = 480;
        playback.outputChannels = 2;

        var microphoneObject = new SceneObject("Microphone", audio);
        microphoneObject.SetActive(false);
        var microphone = microphoneObject.AddComponent<MicrophoneCapture>();
        microphone.audioPlayback = playback;
        microphone.bluetoothManager = bluetooth;
        bluetooth.microphoneCapture = microphone;
        bluetooth.audioPlayback = playback;

        var effects = new SceneObject("Sound effects", audio);
        var rerouters = new Dictionary<SoundEffects, SoundEffectRerouter>();
        foreach (var effect in Enum.GetValues<SoundEffects>())
        {
            var rerouter = new SceneObject(effect + " sound", effects).AddComponent<SoundEffectRerouter>();
            rerouter.soundEffectName = effect;
            rerouter.asource = new AudioClipSource { clipName = effect.ToString(), volume = 0.5f };
            rerouters[effect] = rerouter;
        }
        // The entry forms' own sounds play through the rerouter of their effect.
        foreach (var sound in new[] { entry.Register.swooshAudio, entry.EmailEntry.errorAudio })
            if (sound != null) sound.Played += effect => rerouters[effect].PlayRerouted(null);

        shared.microphone = microphone;
        shared.audioPlayback = playback;
        shared.androidBluetoothManager = bluetooth;

        var links = new SceneObject("Audio links", shared.Owner).AddComponent<VoiceLinkStandIn>();
        links.microphone = microphone;
        links.audioPlayback = playback;
        AudioLinks.InputSessions = () => links.InputSessions;
        AudioLinks.OutputSessions = () => links.OutputSessions;
    }
}
