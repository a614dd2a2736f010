using System.Buffers.Binary;
using Engine;
using QOV;

namespace SelvioTests.media;

/// <summary>A voice download stream of noise is refused item by item and then dropped, not decoded for ever.</summary>
public sealed class VoiceStreamValidationTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly GetVoice _voice;
    private readonly HTTPDownloadStreamer _streamer;

    public VoiceStreamValidationTests()
    {
        QOVHTTPRequest.JSessionCookie = new System.Net.Cookie("JSESSIONID", "s", "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = new System.Net.Cookie("AWSALB", "b", "/", "127.0.0.1");
        InitializationManager._binaryPath = "https://127.0.0.1/pelmoric";
        var owner = new SceneObject("voice");
        owner.SetActive(false);
        _voice = owner.AddComponent<GetVoice>();
        _voice.CreateStreamer(0);
        _streamer = (HTTPDownloadStreamer)_voice.streamer!;
    }

    public void Dispose()
    {
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        InitializationManager._binaryPath = null;
        Scene.Clear();
    }

    /// <summary>Compact messages with valid headers whose one item each is the given payload.</summary>
    private static byte[] Messages(IEnumerable<byte[]> payloads)
    {
        var body = new List<byte>();
        long frame = 1, time = 1_700_000_000_000;
        foreach (var p in payloads)
        {
            var header = new byte[17];
            BinaryPrimitives.WriteInt64BigEndian(header, frame++);
            BinaryPrimitives.WriteInt64BigEndian(header.AsSpan(8), time += 20);
            header[16] = 1;
            body.AddRange(header);
            body.AddRange(new byte[] { 0, 0, (byte)p.Length });
            body.AddRange(p);
        }
        return body.ToArray();
    }

    [Fact]
    public void Noise_with_valid_headers_is_refused_and_the_stream_dropped_after_a_bounded_number_of_items()
    {
        var random = new Random(17);
        var noise = Enumerable.Range(0, 100_000).Select(_ =>
        {
            var p = new byte[random.Next(1, 256)];
            random.NextBytes(p);
            return p;
        });
        var body = Messages(noise);

        _streamer.ReadAllFrom(new MemoryStream(body));

        Assert.Equal(HttpStreamStates.Error, _streamer.StreamState);
        // Dropped after a few hundred items of 100,000; the decoder saw only the noise that happened to be framed.
        Assert.InRange(_voice.malformedItems, GetVoice.MalformedScoreLimit / GetVoice.MalformedItemWeight, 400);
        Assert.InRange(_voice.acceptedItems, 0, 400);
    }

    [Fact]
    public void Well_framed_packets_pass_and_a_few_malformed_ones_among_them_do_not_drop_the_stream()
    {
        var packets = Enumerable.Range(0, 2000).Select(i => i % 10 == 9
            ? new byte[] { 0x03 }                                     // code 3 without its frame count: malformed
            : i % 2 == 0 ? [0xFC, 0xFF, 0xFE] : new byte[] { 0x4B, 1, 2, 3, 4, 5, 6, 7 }).ToList();

        _streamer.ReadAllFrom(new MemoryStream(Messages(packets)));

        // Every item was read: the stream ran to the end of its body instead of being dropped.
        Assert.Equal(200, _voice.malformedItems);
        Assert.Equal(1800, _voice.acceptedItems);
    }

    [Theory]
    [InlineData(new byte[] { 0x08 }, true)]                               // code 0, empty frame (DTX)
    [InlineData(new byte[] { 0x09, 1, 2 }, true)]                         // code 1, two frames of one byte
    [InlineData(new byte[] { 0x09, 1, 2, 3 }, false)]                     // code 1, odd remainder
    [InlineData(new byte[] { 0x0A, 2, 1, 2, 3 }, true)]                   // code 2, first frame 2 bytes, second 1
    [InlineData(new byte[] { 0x0A, 9, 1 }, false)]                        // code 2, first length past the end
    [InlineData(new byte[] { 0x0B, 0x02, 1, 2 }, true)]                   // code 3, two CBR frames of 20 ms
    [InlineData(new byte[] { 0x0B, 0x00 }, false)]                        // code 3, no frames
    [InlineData(new byte[] { 0x1B, 0x03, 1, 2, 3 }, false)]               // code 3, three 60 ms frames: past 120 ms
    [InlineData(new byte[] { 0x0B, 0x42, 5, 1, 2 }, false)]               // code 3, padding longer than the packet
    [InlineData(new byte[] { 0x0B, 0x82, 1, 7, 8 }, true)]                // code 3, VBR: frames of 1 and 1 byte
    public void Opus_framing(byte[] packet, bool wellFormed) =>
        Assert.Equal(wellFormed, OpusPacketShape.IsWellFormed(packet));
}
