using Engine;

/// <summary>
/// The voice part of the main scene: the shared resources' microphone and audio playback get their ring,
/// references and scene values, one rerouter per interface sound is added, and the voice threads learn
/// from the two audio linkers which sessions hold the microphone and the output.
/// </summary>
public static class VoiceWiring
{
    /// <summary>
    /// Frames of each output buffer at 48 kHz, 10 ms. The sound server holds two buffers and the playback ring
    /// keeps about one ahead of the voice it decodes, all time the voice waits before it is heard; 5 ms buffers
    /// would save 10 ms of it for about 4 % of a core more, the output and the sound server's client waking
    /// twice as often.
    /// </summary>
    public const int OutputBufferFrames = 480;

    /// <summary>Called by MainScene.Build after the shared resources exist, while the scene is still inactive.</summary>
    public static void Build(SceneObject root, SharedResourceManager shared, EntryPanels entry)
    {
        var bluetooth = shared.androidBluetoothManager ?? throw new InvalidOperationException("the shared resources have no Bluetooth manager");
        var playback = shared.audioPlayback ?? throw new InvalidOperationException("the shared resources have no audio playback");
        var microphone = shared.microphone ?? throw new InvalidOperationException("the shared resources have no microphone");

        // The effects find the output by this name.
        playback.Owner.Name = "Playback";
        playback.playbackRingBuffer = playback.Owner.AddComponent<PlaybackRingbufferResampler>();
        playback.bluetoothManager = bluetooth;
        playback.playbackSampleRate = 48000;
        playback.dspBufferSize = OutputBufferFrames;
        playback.outputChannels = 2;
        microphone.audioPlayback = playback;
        microphone.bluetoothManager = bluetooth;
        bluetooth.microphoneCapture = microphone;
        bluetooth.audioPlayback = playback;

        var effects = new SceneObject("Sound effects", root);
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

        var input = shared.audioInputLinks ?? throw new InvalidOperationException("the shared resources have no audio input links");
        var output = shared.audioOutputLinks ?? throw new InvalidOperationException("the shared resources have no audio output links");
        var inputSessions = new LinkedSessions(input);
        var outputSessions = new LinkedSessions(output);
        AudioLinks.InputSessions = inputSessions.Sessions;
        AudioLinks.OutputSessions = outputSessions.Sessions;
        output.OnLink += _ => AudioLinks.RaiseOutputLinked();
    }

    /// <summary>
    /// A linker's holders as sessions, for the voice threads: the linker publishes a new array on every
    /// change, and the projection is redone only then, so a block's read allocates nothing.
    /// </summary>
    sealed class LinkedSessions(ResourceLinker linker)
    {
        sealed record Snapshot(IReadOnlyList<SharedResourceLink> Links, WorkspaceSession[] Sessions);

        volatile Snapshot last = new([], []);

        public IReadOnlyList<WorkspaceSession> Sessions()
        {
            var links = linker.links;
            var snapshot = last;
            if (ReferenceEquals(snapshot.Links, links)) return snapshot.Sessions;
            // A link without a session (the default session before the workspace made it) has no voice to play.
            var sessions = links.Select(l => l.session).OfType<WorkspaceSession>().ToArray();
            last = new Snapshot(links, sessions);
            return sessions;
        }
    }
}
