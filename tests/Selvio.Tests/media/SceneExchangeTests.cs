using System.Numerics;
using Engine;
using QOV;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// Two devices of one call exchange their annotation scenes through the DevServer relay over loopback HTTPS, each
/// with its own scene upload and download channel: what each draws, undoes and clears is held alike on the other
/// side, field by field; a scene naming a third device is refused by the receiver.
/// </summary>
public class SceneExchangeTests : SceneCallTests
{
    private const long DeviceC = 303;

    private void Draw(MediaCallHarness.Device d, int type, float x, float y) => Draw(d, type, new Vector3(x, y, 0));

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
        long device = from == Call.A ? MediaCallHarness.DeviceA : MediaCallHarness.DeviceB;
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
        Draw(Call.A, 0, 0.125f, 0.25f);
        Draw(Call.A, 1, -0.25f, 0.5f);
        Draw(Call.B, 2, 0.375f, -0.125f);
        Exchange(Call.A, SetA, Call.B, GetB);
        Exchange(Call.B, SetB, Call.A, GetA);
        var copyOfA = Scene(Call.B).GetParticipant(MediaCallHarness.DeviceA)!;
        Assert.Equal(new[] { 0, 1 }, copyOfA.symbols.Where(SceneParticipant.Alive).Select(s => s!.symbolId).Where(id => id < 16));
        Assert.Contains(copyOfA.symbols, s => SceneParticipant.Alive(s) && s!.actualPos == new Vector3(0.125f, 0.25f, 0));

        As(Call.A, () => UiEventFlushClass.Raise_uiEventFlushSingle());
        As(Call.B, () => UiEventFlushClass.Raise_uiEventFlushAll());
        Exchange(Call.A, SetA, Call.B, GetB);
        Exchange(Call.B, SetB, Call.A, GetA);
        Assert.DoesNotContain(copyOfA.symbols, s => SceneParticipant.Alive(s) && s!.symbolId == 1);
        Assert.Single(Scene(Call.A).GetParticipant(MediaCallHarness.DeviceB)!.symbols);
    }

    [Fact]
    public void A_scene_naming_a_third_device_is_refused_by_the_receiver()
    {
        As(Call.A, () =>
        {
            // A's own scene with a stamp under another device's id, written as a note writes every participant.
            var obj = new SceneObject("forged");
            var forged = obj.AddComponent<ContextScene>();
            forged.sceneManager = Scene(Call.A).sceneManager;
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
            var context = Call.A.Context;
            var container = new ContextContainer { sceneMetadata = new SceneMetadata(false), contextId = context.contextId, providerId = MediaCallHarness.DeviceA };
            container.SetScene(ByteBufferPool.CreateCopyOf(inner.ToArray()));
            var outer = new MemoryStream();
            BinaryJsonParser.ToBinaryJSON(container, outer);
            var payload = ByteBufferPool.CreateCopyOf(outer.ToArray());
            SetA.mediaPool!.Enqueue(new PayloadMedia(ref payload, DeviceC, context.contextId, Call.A.Session.IncreaseSceneFrameNumber(), UnixTime.Milliseconds(), 1));
        });
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(Call.B, () => GetB.CheckMediaPool());
            return Scene(Call.B).refusedParticipants > 0;
        }));
        Assert.Null(Scene(Call.B).GetParticipant(DeviceC));
    }

    /// <summary>A's scene as it stands, as the scene upload sends it, framed as the relay hands it to a download stream.</summary>
    private byte[] DownloadMessage(long frame)
    {
        byte[] payload = [];
        As(Call.A, () =>
        {
            var scene = new MemoryStream();
            Scene(Call.A).sceneManager!.WriteOutboundSceneData(scene, false);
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
        Draw(Call.A, 0, 0.125f, 0.25f);
        var one = DownloadMessage(0);
        Draw(Call.A, 1, -0.25f, 0.5f);
        var two = DownloadMessage(0);
        Draw(Call.A, 2, 0.375f, -0.125f);
        string newest = "";
        As(Call.A, () => newest = Describe(Scene(Call.A).localParticipant));
        const int Flood = 4000;
        static byte[] Numbered(byte[] message, long frame)
        {
            var copy = (byte[])message.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(copy.AsSpan(16), frame);
            return copy;
        }

        int parses = 0;
        Scene(Call.B).sceneManager!.ReadInboundSceneDataEvent += () => parses++;
        var relay = DevServer.Server.Streaming.Relay;
        for (int f = 1; f <= Flood; f++) relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], Numbered(f % 2 == 0 ? two : one, f));
        relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], Numbered(one, Flood / 2));
        relay.Forward(MediaCallHarness.Sid, "scene", [MediaCallHarness.DeviceB], DownloadMessage(Flood + 1));

        // The receiver's pool fills up before its first pass, as it does when the frame loop falls behind a flood.
        Assert.True(MediaCallHarness.WaitFor(() => GetB.mediaPool!.Count == GetScene.MEDIA_POOL_SIZE));
        int passes = 0, mostInOnePass = 0;
        string copy = "";
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            int before = parses;
            As(Call.B, () =>
            {
                GetB.CheckMediaPool();
                copy = Describe(Scene(Call.B).GetParticipant(MediaCallHarness.DeviceA));
            });
            passes++;
            mostInOnePass = Math.Max(mostInOnePass, parses - before);
            return copy == newest;
        }), newest + "\n" + copy);
        Assert.Equal(1, mostInOnePass);
        Assert.InRange(parses, 1, passes);
    }
}
