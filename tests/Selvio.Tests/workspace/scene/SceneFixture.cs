using System.Buffers.Binary;
using System.Text;
using SelvioTests.signalling;
using Workspace;

namespace SelvioTests.workspace.scene;

/// <summary>The main scene with a context of the current session; its scene and manager come from the scene wiring.</summary>
internal sealed class SceneFixture : IDisposable
{
    public const long ContextId = 4242;
    public readonly WorkspaceHarness H = new();
    public readonly WorkspaceContext Context;

    public SceneFixture(long owner = SessionFixtures.ThisDevice)
    {
        H.Workspace.ActivateSession(H.Workspace.currentSession);
        var contexts = H.Workspace.currentSession!.contextManager!;
        Context = contexts.FindOrCreateContext(ContextId, owner, ContextType.Camera, 0, ContextMode.Sharing)
            ?? throw new InvalidOperationException("the session has no device " + owner);
        contexts.FocusContext(ContextId);
        contexts.contextProviderDeviceId = owner;
        SceneManager.forceRefresh = SceneManager.sceneDebug = false;
        ContextScene.lastWarningTime = 0;
    }

    public ContextScene Scene => Context.scene!;
    public SceneManager Manager => Scene.sceneManager!;

    public byte[] Write(bool all = false)
    {
        var ms = new MemoryStream();
        Manager.WriteOutboundSceneData(ms, all);
        return ms.ToArray();
    }

    public void Read(byte[] bytes, long sender) => Manager.ReadInboundSceneData(bytes, false, Scene, sender);

    public void Dispose()
    {
        SceneManager.forceRefresh = SceneManager.sceneDebug = false;
        SceneManager.sceneUpdateNeeded = false;
        // The tools' remembered colours are the process's: a colour chosen here would be the next test's pen.
        Array.Clear(Symbol.savedColor);
        H.Dispose();
    }
}

/// <summary>Builds packets byte by byte as the format lays them out: big-endian length, little-endian type, body.</summary>
internal sealed class Bytes
{
    private readonly List<byte> _b = new();

    public static byte[] Packet(PacketType type, params byte[][] body)
    {
        var inner = body.SelectMany(x => x).ToArray();
        var result = new byte[8 + inner.Length];
        BinaryPrimitives.WriteInt32BigEndian(result, 4 + inner.Length);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), (int)type);
        inner.CopyTo(result, 8);
        return result;
    }

    public Bytes I32(int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); _b.AddRange(s.ToArray()); return this; }
    public Bytes I64(long v) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(s, v); _b.AddRange(s.ToArray()); return this; }
    public Bytes F32(params float[] v) { var s = new byte[4]; foreach (var f in v) { BinaryPrimitives.WriteSingleLittleEndian(s, f); _b.AddRange(s); } return this; }
    public Bytes U8(params byte[] v) { _b.AddRange(v); return this; }
    public Bytes Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    /// <summary>UTF-8 with a one-byte 7-bit length (strings under 128 bytes).</summary>
    public Bytes Str(string s) { var u = Encoding.UTF8.GetBytes(s); _b.Add((byte)u.Length); _b.AddRange(u); return this; }
    public Bytes Raw(byte[] v) { _b.AddRange(v); return this; }
    public byte[] Done() => _b.ToArray();
    public static implicit operator byte[](Bytes b) => b.Done();
}
