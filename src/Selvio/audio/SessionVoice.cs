using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A session's voice components: the encoder among its online resources (running while the call runs) and
/// the decoder with its jump detector on an object of the session (running while the session is current).
/// The lookup is safe from the voice threads.
/// </summary>
public sealed class SessionVoice
{
    static readonly ConditionalWeakTable<WorkspaceSession, SessionVoice> bySession = new();

    public StreamOutputMixerEncoder? mixerEncoder;
    public AudioDecoder? audioDecoder;

    public static SessionVoice? Of(WorkspaceSession? session) =>
        session != null && bySession.TryGetValue(session, out var voice) ? voice : null;

    /// <summary>Adds the session's encoder (beside its voice upload) and decoder (for its voice download).</summary>
    public static SessionVoice Assemble(WorkspaceSession session, SessionOnlineResources resources)
    {
        var voice = new SessionVoice();
        voice.mixerEncoder = resources.Owner.AddComponent<StreamOutputMixerEncoder>();
        voice.mixerEncoder.setVoice = resources.setVoice;
        var decoderObject = new SceneObject("Voice decoder", session.Owner);
        voice.audioDecoder = decoderObject.AddComponent<AudioDecoder>();
        voice.audioDecoder.jumpDetector = decoderObject.AddComponent<AudioJumpDetector>();
        if (resources.getVoice != null) resources.getVoice.decoder = voice.audioDecoder;
        if (session.sessionResources is { } exports)
        {
            exports.audioDecoder = voice.audioDecoder;
            exports.mixerEncoder = voice.mixerEncoder;
        }
        bySession.AddOrUpdate(session, voice);
        return voice;
    }
}
