using System.Buffers.Binary;
using Engine;
using QOV;
using SelvioDevServer.Streaming;
using SelvioTests.signalling;
using SelvioTests.transport;
using SelvioTests.video;

namespace SelvioTests.media;

/// <summary>
/// A provider that plays by the rules only as far as it must: it shares its camera view in the call state, so
/// the viewer holds its context, and then sends damaged containers and damaged JPEGs for that context through
/// the DevServer relay. Each damaged JPEG reaches the viewer's decoder and is refused there, within the
/// decoder's limits of size and scans; nothing damaged is shown or kept, and the provider's next good frame is.
/// </summary>
public sealed class HostileProviderTests : IAsyncLifetime
{
    private const long Provider = 11, Viewer = 22, View = 500;
    private readonly DevServerFixture _server = new();
    private CallStateCall _call = null!;
    private CallStateClient _a = null!, _b = null!;
    private GetImage _getImage = null!;
    private long _frame = 100;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _call = new CallStateCall(_server);
        _a = _call.Join(Provider);
        _b = _call.Join(Viewer);
        // The provider puts its view in the call state; the viewer learns the context from there alone.
        _call.Turn(_a, _b);
        _a.ShareCamera(View, frame: 1);
        _a.Sender.SetContextProvider(Provider);
        _call.SendDone(_a);
        _call.Turn(_b, _a);
        _call.ReadUpTo(_b, _call.ServerTimestamp(_b));
        Assert.Equal(Provider, _b.Contexts.FindContext(View)?.ownerDeviceId);

        // The viewer's image download, decoding with the real JPEG service, over the relay's streams.
        var participants = new StreamingParticipants();
        participants.AddDevice(_b.Cookie, Viewer);
        participants.AddDevice(_a.Cookie, Provider);
        participants.Join(CallStateCall.SessionId, Provider, Viewer);
        _server.Server.Streaming.Participants = participants;
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        Assert.True(ImageEncoderDecoder.Problem == null, ImageEncoderDecoder.Problem);
        GetSetBase.IsReceivingHeartBeat = () => true;
        QOVHTTPRequest.AWSELBCookie = new System.Net.Cookie("AWSALB", "balancer", "/", "127.0.0.1");
        _getImage = _b.Session.onlineResources!.getImage!;
        _getImage.Enabled = true;
        var relay = _server.Server.Streaming.Relay;
        _call.RunUntil(() => relay.OpenCount(CallStateCall.SessionId, "image", Viewer) > 0 &&
            MediaCallHarness.ReadyDownloads(HttpStreamPayloadTypes.Image) > 0, "the viewer's image streams");
    }

    public async Task DisposeAsync()
    {
        MediaCallHarness.StopAllStreams();
        GetSetBase.IsReceivingHeartBeat = Heartbeat.IsReceivingHeartBeat;
        QOVHTTPRequest.AWSELBCookie = null;
        Utilities.instance = null;
        _call.Dispose();
        await _server.DisposeAsync();
    }

    private WorkspaceContext Seen => _b.Contexts.FindContext(View)!;

    /// <summary>A container as the provider's image upload builds it, around the given image bytes.</summary>
    private static byte[] Container(byte[]? image, long contextId = View)
    {
        var container = new ContextContainer { contextId = contextId, contextType = (int)ContextType.Camera, providerId = Provider };
        if (image != null) container.SetPayload("image", false, image);
        var outer = new MemoryStream();
        BinaryJsonParser.ToBinaryJSON(container, outer);
        return outer.ToArray();
    }

    /// <summary>Hands the payload to the viewer's download streams as the relay does with the provider's upload.</summary>
    private void Send(byte[] payload)
    {
        var message = new byte[StreamMessages.DownloadHeader + payload.Length];
        var m = message.AsSpan();
        BinaryPrimitives.WriteInt64BigEndian(m, Provider);
        BinaryPrimitives.WriteInt64BigEndian(m[8..], View);
        BinaryPrimitives.WriteInt64BigEndian(m[16..], ++_frame);
        BinaryPrimitives.WriteInt64BigEndian(m[24..], UnixTime.Milliseconds());
        m[32] = 1;
        BinaryPrimitives.WriteInt32BigEndian(m[33..], payload.Length);
        payload.CopyTo(m[37..]);
        Assert.True(_server.Server.Streaming.Relay.Forward(CallStateCall.SessionId, "image", [Viewer], message));
    }

    private static byte[] WithSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        int sof = 2;
        while (!(copy[sof] == 0xFF && copy[sof + 1] is 0xC0 or 0xC2)) sof += 2 + ((copy[sof + 2] << 8) | copy[sof + 3]);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 7), (ushort)width);
        return copy;
    }

    [Fact]
    public void Damaged_containers_and_JPEGs_of_a_provider_in_the_call_state_are_refused_and_its_good_frame_is_shown()
    {
        const int W = 64, H = 48;
        var good = TurboJpeg.EncodeRgba(JpegTestImages.CameraFrame(W, H), W, H, 85);
        var progressive = TurboJpeg.EncodeRgba(JpegTestImages.CameraFrame(W, H), W, H, 85, TurboJpeg.Progressive);
        int lastScan = JpegTestImages.Scans(progressive).Count - 1;
        (string What, byte[] Jpeg)[] damagedJpegs =
        [
            ("only the start marker", [0xFF, 0xD8, 0xFF]),
            ("cut in half", good[..(good.Length / 2)]),
            ("noise after the start marker", [0xFF, 0xD8, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 73 + 11))]),
            ("65000 x 65000 pixels declared", WithSize(good, 65000, 65000)),
            ("its last scan 200 times over", JpegTestImages.WithExtraScans(progressive, Enumerable.Repeat(lastScan, 200))),
        ];
        var damagedContainers = new[]
        {
            Enumerable.Range(0, 300).Select(i => (byte)(i * 31)).ToArray(),       // no container at all
            [0x7F, 0xFF, 0xFF, 0xFF, (byte)'{', (byte)'}'],                          // its JSON longer than the payload
            Container(null),                                                       // no image
            Container(good)[..^(good.Length / 2)],                                 // the image cut short of its length
        };

        // A good frame first: what a refused frame must leave on show.
        Send(Container(good));
        _call.RunUntil(() => _getImage.framesShown == 1, "the provider's first frame");
        long shownFrame = _frame;

        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        foreach (var (what, jpeg) in damagedJpegs)
        {
            int refused = _getImage.framesRefused;
            Send(Container(jpeg));
            _call.RunUntil(() => _getImage.framesRefused > refused, "the decoder's refusal of a JPEG with " + what);
            Assert.Equal(1, _getImage.framesShown);
            Assert.Equal(shownFrame, Seen.currentFrameNumber);
            Assert.Equal(good, Seen.backgroundDisplayManager.pauseAndViewContextImage.image.SafeCopy());
        }
        foreach (var container in damagedContainers) Send(container);
        Send(Container(good));
        _call.RunUntil(() => _getImage.framesShown == 2, "the provider's next good frame");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        Assert.Equal(damagedJpegs.Length, _getImage.framesRefused);
        Assert.Equal(_frame, Seen.currentFrameNumber);
        var texture = (Engine.Rendering.Texture2D)Seen.backgroundDisplayManager.shownTexture!;
        Assert.Equal((W, H), (texture.Width, texture.Height));
        Assert.Equal(good, Seen.backgroundDisplayManager.pauseAndViewContextImage.image.SafeCopy());
        // The 65000 x 65000 frame would need 16 GB of pixels and the scans 200 passes: neither was attempted.
        Assert.InRange(allocated, 0, 256L * 1024 * 1024);
    }

    [Fact]
    public void A_provider_flooding_good_frames_starts_at_most_the_two_decode_slots_a_pass_and_its_next_frame_is_shown()
    {
        // Ten frames a pass of the viewer's loop (30 a second): ten times the fastest rate a provider is given.
        const int W = 64, H = 48, PerPass = 10, Passes = 60;
        var good = TurboJpeg.EncodeRgba(JpegTestImages.CameraFrame(W, H), W, H, 85);
        var container = Container(good);
        Send(container);
        _call.RunUntil(() => _getImage.framesShown == 1, "the provider's first frame");

        long arrivedBefore = Interlocked.Read(ref _getImage.framesArrived);
        int decodes = 0;
        var wired = ImageEncoderDecoder.VideoSlotDecoded;
        ImageEncoderDecoder.VideoSlotDecoded = () => Interlocked.Increment(ref decodes);
        try
        {
            // Decodes run on the thread pool, but a slot is free again only once the frame loop has shown or
            // dropped its picture: each pass starts at most as many decodes as there are slots, however many
            // frames arrive.
            int passes = 0;
            _call.RunUntil(() =>
            {
                if (passes++ == Passes) return true;
                for (int i = 0; i < PerPass; i++) Send(container);
                return false;
            }, "the flood");
            long newest = _frame;
            Assert.True(Interlocked.Read(ref _getImage.framesArrived) - arrivedBefore > Passes, "the flood reached the viewer");
            Assert.InRange(Volatile.Read(ref decodes), 1, (passes + 1) * ImageEncoderDecoder.NUM_THREADED_DECODERS);

            // What was dropped while both slots were busy cost nothing; a frame after the flood is shown.
            _call.RunUntil(() =>
            {
                if (Seen.currentFrameNumber > newest) return true;
                Send(container);
                return false;
            }, "a frame after the flood");
            var texture = (Engine.Rendering.Texture2D)Seen.backgroundDisplayManager.shownTexture!;
            Assert.Equal((W, H), (texture.Width, texture.Height));
        }
        finally
        {
            ImageEncoderDecoder.VideoSlotDecoded = wired;
        }
    }
}
