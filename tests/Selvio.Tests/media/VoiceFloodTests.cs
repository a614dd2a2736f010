using System.Buffers.Binary;
using Engine;
using QOV;
using SelvioTests.transport;

namespace SelvioTests.media;

/// <summary>
/// A peer's voice at ten times its rate and more through the DevServer relay: the frames are taken in, and the
/// receiver's store of frames waiting for playback stays within the jitter buffer's depth, so each arrival
/// costs a bounded amount of work and the voice is decoded at the output's pace, not at the flood's.
/// </summary>
public sealed class VoiceFloodTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private readonly long _loginTime = LoginManager._loginServerTimeStamp;
    private MediaCallHarness _call = null!;
    private GetVoice _voice = null!;
    private AudioDecoder _decoder = null!;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _call = new MediaCallHarness(_server);
        _voice = _call.B.Add<GetVoice>();
        _decoder = _call.B.Resources.Owner.AddComponent<AudioDecoder>();
        _decoder.InitOpusDecoder();
        _voice.decoder = _decoder;
        // Frame numbers are checked against the login's server time: the flood's lie within its range.
        LoginManager._loginServerTimeStamp = 1_000_000;
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams([], [_voice], () =>
            relay.OpenCount(MediaCallHarness.Sid, "voice", MediaCallHarness.DeviceB) >= _voice.getMultiplexCount() &&
            MediaCallHarness.ReadyDownloads(HttpStreamPayloadTypes.Sound) >= _voice.getMultiplexCount()));
    }

    public async Task DisposeAsync()
    {
        LoginManager._loginServerTimeStamp = _loginTime;
        _decoder.DestroyOpusDecoder();
        _call.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>One 60 ms frame of quiet speech as the voice encoder writes it.</summary>
    private static byte[] OpusFrame()
    {
        var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out int error);
        Assert.Equal(Opus.OPUS_OK, error);
        try
        {
            var pcm = Enumerable.Range(0, 960).Select(i => 0.1f * MathF.Sin(i * 0.2f)).ToArray();
            var packet = new byte[255];
            int size = Opus.opus_encode_float(encoder!, pcm, 960, packet, packet.Length);
            Assert.InRange(size, 3, 254);
            return packet[..size];
        }
        finally
        {
            Opus.opus_encoder_destroy(encoder);
        }
    }

    /// <summary>A compact voice message with one item, as the relay hands it to a download stream.</summary>
    private static byte[] Message(long frame, long time, byte[] packet)
    {
        var message = new byte[17 + 3 + packet.Length];
        BinaryPrimitives.WriteInt64BigEndian(message, frame);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8), time);
        message[16] = 1;
        message[19] = (byte)packet.Length;
        packet.CopyTo(message, 20);
        return message;
    }

    [Fact]
    public void A_voice_flood_is_taken_in_and_the_frames_waiting_for_playback_stay_within_the_jitter_buffer()
    {
        // Six download streams each hold 64 messages at the relay: 360 frames reach the receiver however late it
        // reads, but for a stream the channel replaces meanwhile (its share, 60, goes with it).
        const int Flood = 360, TakenIn = Flood - Flood / 6;
        var packet = OpusFrame();
        long frame = LoginManager._loginServerTimeStamp, time = 1_767_000_000_000;
        for (int i = 0; i < Flood; i++)
            // Ten times the voice's rate: a 60 ms frame every 6 ms.
            Assert.True(_server.Server.Streaming.Relay.Forward(MediaCallHarness.Sid, "voice", [MediaCallHarness.DeviceB], Message(frame++, time += 6, packet)));

        int mostFrames = 0, mostSlots = 0;
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            var (frames, slots) = _decoder.StoreSize();
            (mostFrames, mostSlots) = (Math.Max(mostFrames, frames), Math.Max(mostSlots, slots));
            return Interlocked.Read(ref _voice.acceptedItems) >= TakenIn;
        }), _voice.acceptedItems + " of " + Flood + " frames taken in");
        Assert.Equal(0, _voice.malformedItems);
        Assert.InRange(mostFrames, 1, AudioDecoder.MAXIMUM_ALLOWED_JITTER_BUFFER + 1);
        Assert.InRange(mostSlots, 1, AudioDecoder.MAXIMUM_ALLOWED_JITTER_BUFFER + 2);
    }
}
