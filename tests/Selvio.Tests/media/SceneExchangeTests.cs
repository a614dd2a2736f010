using System.Numerics;
using Engine;
using QOV;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// Two devices of one call exchange their annotation scenes through the DevServer relay over loopback HTTPS, each
/// with its own scene upload and download channel: what each draws, undoes and clears is held alike on the other
/// side, field by field; a scene naming a third device is refused by the receiver.
/// </summary>
[Collection("media streaming")]
public class SceneExchangeTests : IAsyncLifetime
{
    private const long DeviceC = 303;
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;
    private WorkspaceSessionManager _sessions = null!;
    private SetScene _setA = null!, _setB = null!;
    private GetScene _getA = null!, _getB = null!;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _call = new MediaCallHarness(_server);
        _sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        _setA = _call.A.Add<SetScene>();
        _getA = _call.A.Add<GetScene>();
        _setB = _call.B.Add<SetScene>();
        _getB = _call.B.Add<GetScene>();
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { _setA, _getA }, new GetSetBase[] { _setB, _getB }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceA) > 0 &&
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceB) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Scene) > 1));
    }

    public async Task DisposeAsync()
    {
        _call.Dispose();
        SceneObject.DestroyImmediate(_sessions.Owner);
        Selvio.wsSesMngr = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The process-wide device identity, current session and toolbar follow the device that acts: only its scene
    /// manager listens to the toolbar's events.
    /// </summary>
    private void As(MediaCallHarness.Device device, Action act)
    {
        InitializationManager._deviceId = device == _call.A ? MediaCallHarness.DeviceA : MediaCallHarness.DeviceB;
        _sessions.currentSession = device.Session;
        Scene(_call.A).sceneManager!.Enabled = device == _call.A;
        Scene(_call.B).sceneManager!.Enabled = device == _call.B;
        act();
    }

    private static ContextScene Scene(MediaCallHarness.Device d) => d.Context.scene!;

    /// <summary>A person's stamp: choose it on the toolbar, tap where it goes, double-tap to leave it there.</summary>
    private void Draw(MediaCallHarness.Device d, int type, float x, float y) => As(d, () =>
    {
        UiEventSymbolClass.Raise_uiEventSymbol(type);
        var manager = Scene(d).sceneManager!;
        manager.curActiveSymbol!.TapDetectionEventOnClickInDrawArea(new Vector3(x, y, 0));
        manager.OnTapDown(2);
    });

    private static string Describe(SceneParticipant? p) => p == null ? "none" : string.Join(";", p.symbols.Select(s =>
    {
        if (!SceneParticipant.Alive(s)) return "-";
        var c = Symbol.ToBytes(s!.color);
        return FormattableString.Invariant(
            $"{s.symbolId}/{s.symbolStatus}/{s.actualPos}/{c}/{s.scale:R}/{s.order}/{s.frameNumber}/{s.updateTime}/{(s as SymbolText)?.text}");
    }));

    /// <summary>Sends from <paramref name="from"/> until the other side holds the sender's participant exactly as the sender does.</summary>
    private void Exchange(MediaCallHarness.Device from, SetScene send, MediaCallHarness.Device to, GetScene receive)
    {
        long device = from == _call.A ? MediaCallHarness.DeviceA : MediaCallHarness.DeviceB;
        string own = "", copy = "";
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(from, () =>
            {
                own = Describe(Scene(from).localParticipant);
                SceneManager.sceneUpdateNeeded = true;
                send.FrameStep();
            });
            As(to, () =>
            {
                receive.CheckMediaPool();
                copy = Describe(Scene(to).GetParticipant(device));
            });
            return own == copy;
        }), own + "\n" + copy);
    }

    [Fact]
    public void Each_device_draws_undoes_and_clears_and_the_other_holds_the_same_symbols()
    {
        Draw(_call.A, 0, 0.125f, 0.25f);
        Draw(_call.A, 1, -0.25f, 0.5f);
        Draw(_call.B, 2, 0.375f, -0.125f);
        Exchange(_call.A, _setA, _call.B, _getB);
        Exchange(_call.B, _setB, _call.A, _getA);
        var copyOfA = Scene(_call.B).GetParticipant(MediaCallHarness.DeviceA)!;
        Assert.Equal(new[] { 0, 1 }, copyOfA.symbols.Where(SceneParticipant.Alive).Select(s => s!.symbolId).Where(id => id < 16));
        Assert.Contains(copyOfA.symbols, s => SceneParticipant.Alive(s) && s!.actualPos == new Vector3(0.125f, 0.25f, 0));

        As(_call.A, () => UiEventFlushClass.Raise_uiEventFlushSingle());
        As(_call.B, () => UiEventFlushClass.Raise_uiEventFlushAll());
        Exchange(_call.A, _setA, _call.B, _getB);
        Exchange(_call.B, _setB, _call.A, _getA);
        Assert.DoesNotContain(copyOfA.symbols, s => SceneParticipant.Alive(s) && s!.symbolId == 1);
        Assert.Single(Scene(_call.A).GetParticipant(MediaCallHarness.DeviceB)!.symbols);
    }

    [Fact]
    public void A_scene_naming_a_third_device_is_refused_by_the_receiver()
    {
        As(_call.A, () =>
        {
            // A's own scene with a stamp under another device's id, written as a note writes every participant.
            var obj = new SceneObject("forged");
            var forged = obj.AddComponent<ContextScene>();
            forged.sceneManager = Scene(_call.A).sceneManager;
            var p = forged.GetOrCreateParticipant(DeviceC);
            p.symbols.Add(p.CreateSymbol(0));
            var inner = new MemoryStream();
            using (var w = new QOVBinaryWriter(inner))
            using (w.WritePacket(PacketType.SceneManager))
            {
                using (w.WritePacket(PacketType.Scene)) forged.Save(w, true);
                using (w.WritePacket(PacketType.Chat)) { }
            }
            SceneObject.DestroyImmediate(obj);
            var context = _call.A.Context;
            var container = new ContextContainer { sceneMetadata = new SceneMetadata(false), contextId = context.contextId, providerId = MediaCallHarness.DeviceA };
            container.SetScene(ByteBufferPool.CreateCopyOf(inner.ToArray()));
            var outer = new MemoryStream();
            BinaryJsonParser.ToBinaryJSON(container, outer);
            var payload = ByteBufferPool.CreateCopyOf(outer.ToArray());
            _setA.mediaPool!.Enqueue(new PayloadMedia(ref payload, DeviceC, context.contextId, _call.A.Session.IncreaseSceneFrameNumber(), UnixTime.Milliseconds(), 1));
        });
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(_call.B, () => _getB.CheckMediaPool());
            return Scene(_call.B).refusedParticipants > 0;
        }));
        Assert.Null(Scene(_call.B).GetParticipant(DeviceC));
    }

    /// <summary>A's scene as it stands, as the scene upload sends it, framed as the relay hands it to a download stream.</summary>
    private byte[] DownloadMessage(long frame)
    {
        byte[] payload = [];
        As(_call.A, () =>
        {
            var scene = new MemoryStream();
            Scene(_call.A).sceneManager!.WriteOutboundSceneData(scene, false);
            var container = new ContextContainer
            {
                sceneMetadata = new SceneMetadata(false), contextId = MediaCallHarness.ContextId, providerId = MediaCallHarness.DeviceA,
            };
            container.SetScene(ByteBufferPool.CreateCopyOf(scene.ToArray()));
            var outer = new MemoryStream();
            BinaryJsonParser.ToBinaryJSON(container, outer);
            payload = outer.ToArray();
        });
        var message = new byte[37 + payload.Length];
        var header = message.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(header, MediaCallHarness.DeviceA);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(header[8..], MediaCallHarness.ContextId);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(header[16..], frame);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(header[24..], UnixTime.Milliseconds());
        header[32] = 1;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header[33..], payload.Length);
        payload.CopyTo(header[37..]);
        return message;
    }

    [Fact]
    public void A_peer_flooding_valid_scene_packets_costs_one_parse_a_pass_and_its_newest_scene_is_the_one_held()
    {
        // Three states of A's scene: one stamp, two, three; the flood alternates the first two, a late packet
        // (an old frame number) carries the first and the newest carries the third.
        Draw(_call.A, 0, 0.125f, 0.25f);
        var one = DownloadMessage(0);
        Draw(_call.A, 1, -0.25f, 0.5f);
        var two = DownloadMessage(0);
        Draw(_call.A, 2, 0.375f, -0.125f);
        string newest = "";
        As(_call.A, () => newest = Describe(Scene(_call.A).localParticipant));
        const int Flood = 4000;
        static byte[] Numbered(byte[] message, long frame)
        {
            var copy = (byte[])message.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(copy.AsSpan(16), frame);
            return copy;
        }

        int parses = 0;
        Scene(_call.B).sceneManager!.ReadInboundSceneDataEvent += () => parses++;
        var relay = _server.Server.Streaming.Relay;
        for (int f = 1; f <= Flood; f++) relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], Numbered(f % 2 == 0 ? two : one, f));
        relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], Numbered(one, Flood / 2));
        relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], DownloadMessage(Flood + 1));

        // The receiver's pool fills up before its first pass, as it does when the frame loop falls behind a flood.
        Assert.True(MediaCallHarness.WaitFor(() => _getB.mediaPool!.Count == GetScene.MEDIA_POOL_SIZE));
        int passes = 0, mostInOnePass = 0;
        string copy = "";
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            int before = parses;
            As(_call.B, () =>
            {
                _getB.CheckMediaPool();
                copy = Describe(Scene(_call.B).GetParticipant(MediaCallHarness.DeviceA));
            });
            passes++;
            mostInOnePass = Math.Max(mostInOnePass, parses - before);
            return copy == newest;
        }), newest + "\n" + copy);
        Assert.Equal(1, mostInOnePass);
        Assert.InRange(parses, 1, passes);
    }
}
