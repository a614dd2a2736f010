using BenchmarkDotNet.Attributes;
using Engine;
using QOV;
using Workspace;

namespace SelvioBench.workspace;

/// <summary>
/// One frame's pass of the scene download channel over a full pool (30 items) of one peer's scene packets,
/// as a peer that floods valid packets leaves it every frame: a scene of 40 stamps, each packet newer than the
/// one before and changing every stamp. What a frame spends on a flood is this pass times the frame rate.
/// Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*SceneFloodBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class SceneFloodBenchmarks
{
    private const long Sid = 7, Peer = 42, Me = 43, ContextId = 555;
    private GetScene _channel = null!;
    private readonly byte[][] _payloads = new byte[2][];
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        InitializationManager._deviceId = Me;
        var sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        var root = new SceneObject("session");
        var session = root.AddComponent<WorkspaceSession>();
        session.sessionid = Sid;
        session.contextManager = new SceneObject("contexts", root).AddComponent<WorkspaceContextManager>();
        session.contextManager.mySession = session;
        foreach (var device in new[] { Peer, Me })
            session.AddUser(new User { userid = device * 10, device = [new Device { deviceid = device, devicestatus = "active" }] });
        sessions.currentSession = session;
        SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
        var context = session.contextManager.FindOrCreateContext(ContextId, Peer, ContextType.Camera, 0, ContextMode.Viewing)!;
        SceneWiring.AttachScene(context);

        // The peer's scene: its participant with 40 stamps, written as the peer's upload writes it, in two
        // versions whose stamps all differ in update time, so that every packet is read in full.
        var peerScene = new SceneObject("peer scene").AddComponent<ContextScene>();
        peerScene.sceneManager = context.scene!.sceneManager;
        var peer = peerScene.GetOrCreateParticipant(Peer);
        for (int i = 0; i < 40; i++) peer.symbols.Add(peer.CreateSymbol(i % 3));
        for (int version = 0; version < 2; version++)
        {
            for (int i = 0; i < 40; i++) peer.symbols[i]!.updateTime = 1000 * (version + 1) + i;
            var scene = new MemoryStream();
            using (var w = new QOVBinaryWriter(scene, System.Text.Encoding.UTF8, leaveOpen: true))
            using (w.WritePacket(PacketType.SceneManager))
            {
                using (w.WritePacket(PacketType.Scene)) peerScene.Save(w, true);
                using (w.WritePacket(PacketType.Chat)) { }
            }
            var container = new ContextContainer { sceneMetadata = new SceneMetadata(false), contextId = ContextId, providerId = Peer };
            container.SetScene(ByteBufferPool.CreateCopyOf(scene.ToArray()));
            var outer = new MemoryStream();
            BinaryJsonParser.ToBinaryJSON(container, outer);
            _payloads[version] = outer.ToArray();
        }

        _channel = new SceneObject("scene download").AddComponent<GetScene>();
        _channel.mySession = session;
        Console.WriteLine($"// one scene packet: {_payloads[0].Length} bytes");
    }

    [Benchmark(Description = "pass over a full pool of one peer's packets")]
    public void PassOverFullPool()
    {
        var pool = _channel.mediaPool!;
        for (int i = 0; i < GetScene.MEDIA_POOL_SIZE; i++)
        {
            var payload = ByteBufferPool.CreateCopyOf(_payloads[_frame % 2]);
            pool.Enqueue(new PayloadMedia(ref payload, Peer, ContextId, ++_frame, 0, 1));
        }
        _channel.CheckMediaPool();
    }
}
