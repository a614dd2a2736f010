using Engine;

// Minimal stand-in until the workspace lands: the AR switch and the scene packets the media channels carry.
public class SceneManager : Behaviour
{
    /// <summary>Set by the scene when its outbound content changed; the scene upload channel clears it.</summary>
    public static volatile bool _sceneUpdateNeeded;

    /// <summary>The context's annotations are placed in the tracked world rather than on the image.</summary>
    public bool arMode;

    /// <summary>The outbound scene packet this stand-in writes.</summary>
    public byte[] outboundScene = Array.Empty<byte>();

    /// <summary>Scene packets received, in order.</summary>
    public readonly List<byte[]> inboundScenes = new();

    public void WriteOutboundSceneData(Stream stream, bool saveAllParticipants) => stream.Write(outboundScene);

    public void ReadInboundSceneData(byte[] data, bool loadAllParticipants, ContextScene scene) => inboundScenes.Add(data);
}
